using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Rendering;

/// <summary>A test that needs a real window; skipped, saying why, only where no display exists.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowedHost.DisplayAvailable)
            Skip = "No display (DISPLAY/WAYLAND_DISPLAY unset): run under xvfb-run to draw";
    }
}

/// <summary>A table of cases that needs a real window; skipped, saying why, only where no display exists.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowedHost.DisplayAvailable)
            Skip = "No display (DISPLAY/WAYLAND_DISPLAY unset): run under xvfb-run to draw";
    }
}
