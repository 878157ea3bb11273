using System.Numerics;

namespace Mirvane.Engine.Rendering;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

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

    /// <summary>What the camera clears before it draws (the first camera usually clears to its colour).</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The picture the camera draws into instead of the screen; null: the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Width over height of the surface the camera draws to.</summary>
    public float Aspect => TargetTexture is { } t ? t.Width / (float)t.Height : Screen.Width / (float)Screen.Height;

    /// <summary>World → camera space (x right, y up, z forward = depth); the camera's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Screen pixels of a world point, origin top-left like <see cref="Input.PointerPosition"/>;
    /// z is the depth in front of the camera (negative = behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var (halfW, halfH) = HalfExtentsAt(c.Z);
        float nx = halfW == 0f ? 0f : c.X / halfW;
        float ny = halfH == 0f ? 0f : c.Y / halfH;
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (1f - ny) * 0.5f * Screen.Height, c.Z);
    }

    /// <summary>World point under a screen pixel (origin top-left) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, 1f - screen.Y / Screen.Height, screen.Z));

    /// <summary>World point of a viewport position (0..1, origin bottom-left) at depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (halfW, halfH) = HalfExtentsAt(viewport.Z);
        var c = new Vector3((viewport.X * 2f - 1f) * halfW, (viewport.Y * 2f - 1f) * halfH, viewport.Z);
        var t = Transform;
        return t.Position + Vector3.Transform(c, t.Rotation);
    }

    /// <summary>Viewport position (0..1, origin bottom-left) of a world point; z is the depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.Width, 1f - s.Y / Screen.Height, s.Z);
    }

    /// <summary>Half width and height of the view at a depth.</summary>
    (float HalfW, float HalfH) HalfExtentsAt(float depth)
    {
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) * depth;
        return (halfH * Aspect, halfH);
    }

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
