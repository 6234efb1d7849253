namespace Embervale.Engine;

/// <summary>Hands a link to the desktop (browser, mail program).</summary>
public interface IUrlOpener
{
    bool Open(Uri uri);
}
