using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

/// <summary>A test that needs a display; reported as skipped with "SKIPPED: no display" when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable) Skip = "SKIPPED: no display";
    }
}
