namespace Mirvane.Engine.UI;

/// <summary>Alpha and input switches for a whole subtree of UI.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of everything below.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes buttons and scroll views below ignore the pointer (they still block it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
