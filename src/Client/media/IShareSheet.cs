namespace Managers;

/// <summary>
/// The platform's way of handing things to other programs. Called on the main thread; the answer may come on
/// any thread and is true only when everything in the payload was handed over.
/// </summary>
public interface IShareSheet
{
    Task<bool> ShareAsync(SharePayload payload);
}
