using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The ad surface follows the window: after each change of size, the next frame fits its canvas, texts and bar again.</summary>
public class AdCanvasFitTests
{
    [Fact]
    public void EveryWindowSizeChangeIsFittedInTheNextFrame()
    {
        using var t = new GameTestRuntime(screenWidth: 540, screenHeight: 960);
        QX_AdPlay.instance = null;
        var player = AdObjects.BuildPlayer(t.Runtime);
        var fit = player.SceneObject.GetComponent<AdCanvasFit>()!;
        var canvas = player.SceneObject.GetComponent<Canvas>()!;
        t.Step();

        foreach (var (width, height) in new[] { (389, 691), (389, 691), (1024, 768), (540, 960), (1024, 768) })
        {
            t.Runtime.Screen.Resize(width, height);
            t.Step();
            Assert.Equal((width, height), ((int)canvas.ReferenceWidth, (int)canvas.ReferenceHeight));
            Assert.All(fit.Texts, r => Assert.Equal(width - 2 * fit.TextMargin, r.Size.X));
            Assert.Equal(width - 2 * fit.BarMargin, fit.Bar!.Size.X);
        }

        // A text handed over later, and new margins, are fitted without any change of the window.
        var late = new Gloopa.Engine.Core.SceneObject("LateText", player.Transform).AddComponent(new UiRect { Size = new System.Numerics.Vector2(10, 10) });
        fit.AddText(late);
        t.Step();
        Assert.Equal(1024 - 2 * fit.TextMargin, late.Size.X);
        fit.TextMargin = 30;
        fit.BarMargin = 40;
        t.Step();
        Assert.All(fit.Texts, r => Assert.Equal(1024 - 60f, r.Size.X));
        Assert.Equal(1024 - 80f, fit.Bar!.Size.X);

        // Switched off it leaves the canvas as it is; switched on again it fits the screen of that moment.
        fit.Enabled = false;
        t.Runtime.Screen.Resize(600, 800);
        t.Step();
        Assert.Equal(1024f, canvas.ReferenceWidth);
        fit.Enabled = true;
        t.Step();
        Assert.Equal((600, 800), ((int)canvas.ReferenceWidth, (int)canvas.ReferenceHeight));
        Assert.Equal(600 - 80f, fit.Bar!.Size.X);
    }
}
