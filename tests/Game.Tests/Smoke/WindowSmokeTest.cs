/*
 * Starts the built app as a separate process with a hidden window, lets it run 30 frames and
 * inspects the screenshot it leaves. DisplayFact marks the test as skipped where no display is
 * available.
 */
using System.Diagnostics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Xunit;

namespace Marrowsteel.Game.Tests.Smoke;

public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so leaving it null lets the test run.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowedHost.DisplayAvailable)
            Skip = "No display (DISPLAY/WAYLAND_DISPLAY unset): the window smoke test runs under xvfb-run";
    }
}

public class WindowSmokeTest
{
    /// <summary>The real executable opens its window, draws the start scene and saves a screenshot that is not blank.</summary>
    [DisplayFact]
    public void AppDrawsStartSceneIntoScreenshot()
    {
        var dir = Directory.CreateTempSubdirectory("marrowsteel-smoke");
        try
        {
            var shot = Path.Combine(dir.FullName, "start.png");
            var app = Path.Combine(AppContext.BaseDirectory, "Marrowsteel.App.dll");
            var psi = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { app, "--frames", "30", "--screenshot", shot, "--hidden" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The app keeps its data in the same temporary folder as the screenshot, away from the
            // user's own.
            psi.Environment["MARROWSTEEL_DATA_DIR"] = dir.FullName;
            using var p = Process.Start(psi)!;
            // Both streams are read while the app runs. Otherwise a full pipe would block the app,
            // and the wait below would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the app did not quit after its frames");
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + "\n" + stdout.Result + stderr.Result);
            Assert.True(File.Exists(shot), "no screenshot was written\n" + stdout.Result);

            var img = Bitmap.Load(shot);
            Assert.NotNull(img);
            Assert.Equal((1280, 720), (img!.Width, img.Height));
            var colours = new HashSet<int>();
            for (var y = 0; y < img.Height; y += 4)
                for (var x = 0; x < img.Width; x += 4)
                {
                    // Pixels take four bytes each. Sampling each fourth column and row gives 320 ×
                    // 180 = 57,600 samples, and the fourth byte is ignored.
                    var i = (y * img.Width + x) * 4;
                    colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
                }
            Assert.True(colours.Count > 200, "screenshot looks blank: " + colours.Count + " distinct colours");
        }
        finally
        {
            // Runs after a failed assert too, and removes the folder with its contents.
            dir.Delete(true);
        }
    }
}
