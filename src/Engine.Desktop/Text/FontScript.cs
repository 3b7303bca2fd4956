namespace Kestrow.Engine.Desktop.Text;

/// <summary>Writing systems that need a face of their own; everything else is drawn by the Latin face.</summary>
public enum FontScript { Common, Latin, Arabic, Devanagari, Bengali, Tamil, Thai, Cjk }
