/*
 * Checks how an Image turns a sprite name into a sprite when the answer comes later. The
 * constructor puts a QueuedSpriteSource into the static Image.SpriteSource, and tests answer its
 * recorded requests by hand, in whatever order the case needs. Dispose takes the source out again.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

public sealed class ImageSpriteNameTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly QueuedSpriteSource _source = new();

    public ImageSpriteNameTests() => Image.SpriteSource = _source;

    public void Dispose()
    {
        // The source is static, so leaving it set would send the requests of images in later tests
        // to this queue.
        Image.SpriteSource = null;
        _ui.Dispose();
    }

    private Image NewImage() => UIFixture.Add<Image>(UIFixture.Rect(_ui.Canvas.Transform, "Icon", new Vector2(10, 10)));

    [Fact]
    public void ANamedSpriteArrivesWhenTheSourceAnswersAndALaterNameWins()
    {
        var image = NewImage();
        image.SpriteName = "atlas#old";
        image.SpriteName = "atlas#new";
        var sprite = new Sprite(new Texture2D(4, 4), name: "new");

        // Answered in reverse: the newer name first, then the outdated one, whose sprite must be
        // dropped.
        _source.Requests[1].Answer(sprite);
        _source.Requests[0].Answer(new Sprite(new Texture2D(2, 2), name: "old"));

        Assert.Equal(["atlas#old", "atlas#new"], _source.Requests.Select(r => r.Name));
        Assert.Same(sprite, image.Sprite);
    }

    [Fact]
    public void ASpriteSetDirectlyWinsOverANamedOneStillOnItsWay()
    {
        var image = NewImage();
        image.SpriteName = "atlas#icon";
        var direct = new Sprite(new Texture2D(2, 2), name: "direct");
        image.Sprite = direct;

        _source.Requests[0].Answer(new Sprite(new Texture2D(2, 2), name: "icon"));

        Assert.Same(direct, image.Sprite);
    }

    [Fact]
    public void AnImageEnabledWithoutItsSpriteAsksAgain()
    {
        var image = NewImage();
        image.SceneObject.SetActive(false);
        // Setting the name makes one request; enabling the image while its sprite is still missing
        // makes the second.
        image.SpriteName = "atlas#icon";
        image.SceneObject.SetActive(true);

        Assert.Equal(2, _source.Requests.Count);
        _source.Requests[1].Answer(new Sprite(new Texture2D(2, 2), name: "icon"));
        // The sprite has arrived, so another round of disabling and enabling must add no request.
        image.SceneObject.SetActive(false);
        image.SceneObject.SetActive(true);
        Assert.Equal(2, _source.Requests.Count);
    }

    [Fact]
    public void ANameNoSourceServesIsLoggedWithTheImage()
    {
        var warnings = new List<string>();
        void Capture(string message, string stack, LogKind kind)
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(message);
            }
        }

        var image = NewImage();
        // Subscribed after the image exists, so setup warnings stay out. The finally block removes
        // the handler even if the setter throws, as the event is static.
        EngineLog.MessageReceived += Capture;
        try
        {
            image.SpriteName = "plain";
        }
        finally
        {
            EngineLog.MessageReceived -= Capture;
        }

        Assert.Empty(_source.Requests);
        Assert.Null(image.Sprite);
        Assert.Contains("\"Icon\"", Assert.Single(warnings));
    }
}
