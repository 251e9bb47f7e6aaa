using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Game.Cameras;

namespace Torqlane.Game.Tests.Camera;

public class CamSwitcherTests
{
    // Free roam has a fifth (viewpoint) camera; a race with four must not open on an odd view because of it.
    [Theory]
    [InlineData(4, 3)]
    [InlineData(-1, 3)]
    [InlineData(2, 2)]
    public void StoredChoiceBeyondTheScenesCamerasOpensTheDefaultView(int stored, int expected)
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        store.SetInt(CamSwitcher.CamSettingKey, stored);
        var switcher = host.Runtime.CreateGameObject("Cameras").AddComponent<CamSwitcher>();
        switcher.settings = store;
        for (var i = 0; i < 4; i++)
            switcher.cameras.Add(host.Runtime.CreateGameObject("Cam" + i));
        host.Step();
        Assert.Equal(expected, switcher.current);
        Assert.True(switcher.cameras[expected].ActiveSelf);
        Assert.Single(switcher.cameras, c => c.ActiveSelf);
    }
}
