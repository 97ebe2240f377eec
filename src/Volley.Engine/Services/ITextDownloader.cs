namespace Volley.Engine.Services;

/// <summary>Downloads one text; the callback runs on the main thread, with null on failure.</summary>
public interface ITextDownloader
{
    void Download(Uri address, Action<string?> done);
}
