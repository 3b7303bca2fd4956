namespace Kestrow.Engine.Desktop;

/// <summary>The device language and region as the game sees them, read from the system locale.</summary>
public readonly record struct DeviceLocale(string Language, string Region, string TextLocale);
