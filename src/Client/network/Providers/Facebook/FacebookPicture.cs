namespace ThirdParty;

/// <summary>
/// A profile picture handed out at once: the placeholder's image until the player's picture arrives, then that
/// picture (encoded image bytes). Holders keep the same object, so they see the change.
/// </summary>
public sealed class FacebookPicture
{
    internal FacebookPicture(string userId, byte[] placeholder)
    {
        UserId = userId;
        Image = placeholder;
    }

    /// <summary>The picture's name as shown to the scripts.</summary>
    public string Name => "fb_sp";

    /// <summary>The name of the texture the picture is drawn into.</summary>
    public string TextureName => "fb_tex";

    public string UserId { get; }

    /// <summary>The encoded image (PNG) shown now; empty when even the placeholder is missing.</summary>
    public byte[] Image { get; private set; }

    public bool IsPlaceholder { get; private set; } = true;

    /// <summary>Raised on the main thread when the player's picture replaced the placeholder.</summary>
    public event Action<FacebookPicture>? Changed;

    internal void Replace(byte[] image)
    {
        Image = image;
        IsPlaceholder = false;
        Changed?.Invoke(this);
    }
}
