/*
 * Pairs a name with a text, both fixed at construction.
 */
namespace Kestrow.Engine;

/// <summary>A text resource.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public string Name { get; }
    public string Text { get; }
}
