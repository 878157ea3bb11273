using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>The marker text of a tile ("NEW HIGHSCORE", "ENDLESS MODE"); slides away when passed.</summary>
internal sealed class MarkerText : LevelBehaviour
{
    TextMesh3D? text;
    Vector3 originalPosition;
    bool positionTaken;

    /// <summary>The text shown.</summary>
    public TextMesh3D? Label => text;
    /// <summary>True from the moment the text starts sliding away until it is shown again.</summary>
    public bool IsHiding { get; private set; }

    /// <summary>Seconds the text takes to slide away.</summary>
    public const float HideTime = 0.5f;

    // Scaled seconds the slide has run, while it runs (a per-frame step rather than a routine:
    // texts hide during play).
    float hideElapsed = -1f;

    /// <summary>Set by the tile's builder: the text to show (else the first one on this object or under it).</summary>
    public void Configure(TextMesh3D? text) => this.text = text;

    protected override void Awake()
    {
        text ??= GetComponent<TextMesh3D>() ?? GetComponentInChildren<TextMesh3D>(true);
    }

    protected override void Start() => TakePosition();

    void TakePosition()
    {
        if (positionTaken) return;
        positionTaken = true;
        originalPosition = Transform.LocalPosition;
    }

    protected override void OnEnable() => IsHiding = false;

    protected override void OnDisable()
    {
        // Like a routine, the slide ends with the object; the text is back in place for next time.
        if (hideElapsed < 0f) return;
        hideElapsed = -1f;
        Transform.LocalPosition = originalPosition;
    }

    public void SetText(string value)
    {
        if (text.IsAlive()) text!.Text = value;
    }

    public void StartHide()
    {
        if (IsHiding || !GameObject.ActiveInHierarchy) return;
        TakePosition();
        hideElapsed = 0f;
        Run.PlaySound("checkPoint");
        IsHiding = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == "Ball") StartHide();
    }

    protected override void Update()
    {
        if (hideElapsed < 0f) return;
        if (hideElapsed < HideTime)
        {
            hideElapsed += Time.DeltaTime;
            Transform.LocalPosition -= new Vector3(0f, 0f, 20f * Time.DeltaTime);
            return;
        }
        hideElapsed = -1f;
        Transform.LocalPosition = originalPosition;
        GameObject.SetActive(false);
    }
}
