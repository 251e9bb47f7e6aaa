/*
 * Checks two small menu components on a headless host: a slide show that cross-fades between two
 * stacked images, and a panel that uses a stored flag to show itself only once.
 */
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Shell;

namespace Torqlane.Game.Tests.Shell;

public class MenuHelperTests
{
    [Fact]
    public void A_slide_show_of_three_cross_fades_through_0_1_2_0()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var slides = Enumerable.Range(0, 3).Select(i => new Texture2D(2, 2, "Slide" + i)).ToList();
        var go = rt.CreateGameObject("Slides");
        // The object stays inactive until the slides, images and times are set, so the show starts
        // with all of them in place.
        go.SetActive(false);
        var show = go.AddComponent<UISlideShow>();
        show.slides = slides;
        show.slide1 = rt.CreateGameObject("Top").AddComponent<Image>();
        show.slide2 = rt.CreateGameObject("Below").AddComponent<Image>();
        show.waitTime = 1f;
        show.fadeTime = 0.5f;
        go.SetActive(true);

        var seen = new List<int>();
        var alphas = new List<float>();
        // At 60 steps a second this is five seconds. A wait of 1 s plus a fade of 0.5 s changes
        // the top picture near 1.5, 3 and 4.5 s, giving 0, 1, 2, 0 and stopping before the change
        // at 6 s.
        for (var f = 0; f < 60 * 5; f++)
        {
            host.Step();
            var top = slides.IndexOf(show.slide1.Texture!);
            if (seen.Count == 0 || seen[^1] != top)
                seen.Add(top);
            alphas.Add(show.slide1.Color.A);
        }
        Assert.Equal([0, 1, 2, 0], seen);
        // The top picture fades out over the fade time, then shows again as the next one.
        Assert.Contains(alphas, a => a is > 0.3f and < 0.7f);
        Assert.Equal(slides[(show.currentSlide + 1) % 3], show.slide2.Texture);

        // Deactivating rewinds the show to its first pair, with the top picture opaque again.
        go.SetActive(false);
        Assert.Equal((slides[0], slides[1], 1f), (show.slide1.Texture, show.slide2.Texture, show.slide1.Color.A));
    }

    [Fact]
    public void A_show_once_panel_shows_on_the_first_start_only()
    {
        var store = new MemorySettingsStore();
        // Every call builds a new host and panel over the same store, so the stored flag is all
        // that carries over from one start to the next.
        bool Shown()
        {
            using var host = new HeadlessHost();
            var once = host.Runtime.CreateGameObject("Tip").AddComponent<ShowOnce>();
            once.playerpref = "TipSeen";
            once.settings = store;
            host.Step();
            return once.GameObject.ActiveSelf;
        }
        Assert.True(Shown());
        Assert.Equal(1, store.GetInt("TipSeen"));
        Assert.False(Shown());
    }
}
