namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>A test that needs an X display: reported as skipped (not passed) when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset); run under xvfb-run to include this test.";
    }
}

/// <summary>A theory that needs an X display: reported as skipped (not passed) when DISPLAY is unset.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset); run under xvfb-run to include this test.";
    }
}
