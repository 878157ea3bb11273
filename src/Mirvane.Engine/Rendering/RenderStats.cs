namespace Mirvane.Engine.Rendering;

/// <summary>
/// What the window renderer did in the last drawn frame: counts and CPU seconds per phase.
/// Read by benchmarks and debug overlays; all zero headless.
/// </summary>
public static class RenderStats
{
    /// <summary>Meshes drawn (each instance of a batch counts).</summary>
    public static int MeshesDrawn { get; internal set; }

    /// <summary>Meshes skipped because they lie outside the view or beyond the fog.</summary>
    public static int MeshesCulled { get; internal set; }

    /// <summary>GL draw calls issued for meshes (a batch is one).</summary>
    public static int MeshDrawCalls { get; internal set; }

    public static int ParticlesDrawn { get; internal set; }
    public static int BackgroundsDrawn { get; internal set; }

    /// <summary>Seconds spent gathering and drawing the 3-D world (backgrounds included).</summary>
    public static double WorldSeconds { get; internal set; }

    /// <summary>Seconds spent laying out and drawing the UI.</summary>
    public static double UISeconds { get; internal set; }

    /// <summary>Seconds in the buffer swap (a software GL finishes its rasterising here).</summary>
    public static double PresentSeconds { get; internal set; }

    /// <summary>Whole draw phase: world + UI + overlays + present.</summary>
    public static double DrawSeconds { get; internal set; }

    /// <summary>Managed bytes the draw phase allocated.</summary>
    public static long DrawAllocatedBytes { get; internal set; }

    internal static void BeginFrame()
    {
        MeshesDrawn = MeshesCulled = MeshDrawCalls = ParticlesDrawn = BackgroundsDrawn = 0;
    }
}
