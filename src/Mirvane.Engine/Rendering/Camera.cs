namespace Mirvane.Engine;

/// <summary>Perspective (or orthographic) view of the world from the transform, looking along +z of the object.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            var tagged = GameObject.FindWithTag("MainCamera");
            var cam = tagged?.GetComponent<Camera>();
            if (cam.IsAlive() && cam!.IsActiveAndEnabled) return cam;
            return GameObject.FindObjectOfType<Camera>();
        }
    }
}
