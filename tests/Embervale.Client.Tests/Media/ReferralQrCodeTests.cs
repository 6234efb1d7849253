/*
 * Checks the QR code that the media manager draws from a referral link. SetReferralLink does the
 * drawing at once, so the texture can be read straight after the call without stepping frames. The
 * cases cover a link that decodes back to itself, a link that does not fit, and a second link
 * drawn into the existing texture.
 */
using Embervale.Engine.Graphics;

namespace Embervale.Client.Tests.Media;

public sealed class ReferralQrCodeTests
{
    [Theory]
    [InlineData("https://embervale.example/r/K7Q2")]
    [InlineData("https://embervale.example/invite?code=ZX81-PLAYER-4096&lang=en")]
    public void TheQrTextureDecodesBackToTheReferralLink(string link)
    {
        using var media = new MediaWorld();
        Assert.False(media.Manager.IsQRCodeReady());

        media.Manager.SetReferralLink(link);

        Assert.True(media.Manager.IsQRCodeReady());
        Assert.Equal(link, media.Manager.GetReferralLink());
        var texture = media.Manager.GetQRCode()!;
        Assert.Equal((135, 135), (texture.Width, texture.Height));
        var png = Path.Combine(media.Host.DataFolder, "qr.png");
        // The texture goes through a PNG on disk so that the code is read back from an image and
        // not from the manager's own state.
        File.WriteAllBytes(png, texture.EncodePng());
        Assert.Equal(link, ExternalTools.DecodeQr(png));
    }

    [Fact]
    public void ALinkTooLongForTheImageLeavesNoCodeAndIsLogged()
    {
        using var media = new MediaWorld();
        using var log = new LogCapture();

        // The link is 926 characters long: 26 of address and 900 of filler.
        media.Manager.SetReferralLink("https://embervale.example/" + new string('x', 900));

        Assert.False(media.Manager.IsQRCodeReady());
        Assert.True(log.Has("could not be drawn as a QR code"));
    }

    [Fact]
    public void SettingANewLinkRedrawsTheSameTexture()
    {
        using var media = new MediaWorld();
        media.Manager.SetReferralLink("https://embervale.example/r/A");
        var texture = media.Manager.GetQRCode();
        var version = texture!.Version;
        // The pixels are copied because the second link changes the same texture; without the
        // copy, the array might be compared with itself.
        var before = texture.Pixels.ToArray();

        media.Manager.SetReferralLink("https://embervale.example/r/B");

        Assert.Same(texture, media.Manager.GetQRCode());
        Assert.True(texture.Version > version);
        Assert.NotEqual(before, texture.Pixels);
    }
}
