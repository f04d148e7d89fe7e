using Engine;
using Engine.Ads;
using Game;
using Xunit;
using static Game.Tests.Shell.ShellFixture;

namespace Game.Tests.Shell;

/// <summary>
/// Under --autoplay a headless run closes a full-screen ad like a player once its close control works,
/// counted in frame time: a quarter-second frame is a quarter second of the ad, however quickly the
/// frames come, so a seeded run closes it at the same frame every time.
/// </summary>
[Collection("engine")]
public sealed class AutoplayAdTests
{
    [Fact]
    public void Autoplay_closes_an_interstitial_after_its_close_delay_in_frame_time()
    {
        string dir = Path.Combine(Path.GetTempPath(), "autoplay-ad-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--seed", "3", "--data-dir", dir });
            Assert.Empty(o.errors);
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            ShellAds.Override = null;
            Assert.True(host.Start());
            var rt = host.runtime;
            Assert.True(rt.ServicesOnGameTime);
            RunUntil(rt, () => Scenes.GetActiveScene().buildIndex == 2, 15f);

            var net = rt.GetSystem<SimulatedAdNetwork>();
            InterstitialAd? ad = null;
            InterstitialAd.Load("autoplay-test-unit", new AdRequest(), (a, e) => ad = a);
            for (int i = 0; i < 600 && ad == null; i++) rt.Frame(1f / 60f);
            Assert.NotNull(ad);
            ad!.Show();
            Assert.Same(ad, net.Showing);

            // frames far longer than the time they take to run: only frame time can close the ad this soon
            const float frame = 0.25f;
            int frames = 0;
            while (net.Showing != null && frames < 100) { rt.Frame(frame); frames++; }
            Assert.Null(net.Showing);
            float wait = net.CloseDelay + 0.1f;
            // the race bot holds the pointer down while it steers: the click on the close control comes
            // after a frame to let go, so up to three frames follow the one the control starts to work in
            Assert.InRange(frames, (int)MathF.Ceiling(wait / frame), (int)MathF.Ceiling(wait / frame) + 3);
            Assert.Contains(net.CallLog, c => c == $"Close Interstitial #{ad.Serial}");
            Assert.Equal(0, rt.ExceptionCount);
        }
        finally
        {
            Log.CloseFile();
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
