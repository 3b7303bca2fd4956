/*
 * Lets callers open a URL without knowing how it is done.
 */
namespace Kestrow.Engine;

public interface ILinkOpener
{
    void Open(string url);
}
