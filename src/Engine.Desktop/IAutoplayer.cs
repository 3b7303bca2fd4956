namespace Kestrow.Engine.Desktop;

/// <summary>A player built into the game that the host lets play (<c>--autoplay</c>, or a script's <c>autoplay on</c>).</summary>
public interface IAutoplayer
{
    /// <summary>Whether it plays; when off it may still watch, so it can take over at any moment.</summary>
    bool Enabled { get; set; }
    /// <summary>Runs before each frame is stepped, after the window's input is sampled.</summary>
    void BeforeStep();
}
