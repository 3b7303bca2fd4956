namespace Kestrow.Engine;

/// <summary>Engine-side components that need to know when they join a live scene.</summary>
internal interface IEngineComponent
{
    void Attached();
}
