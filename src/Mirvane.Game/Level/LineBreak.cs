/*
 * Contact with the object named "Ball", or a direct StartHide call, starts a coroutine that slides
 * the text along negative local z, then puts it back and deactivates the object. Enabling the
 * object again clears the flag, so the same marker can be reused.
 */
using System.Collections;
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>The marker text of a tile ("NEW HIGHSCORE", "ENDLESS MODE"); slides away when passed.</summary>
public sealed class LineBreak : Behaviour
{
    public TextMesh3D? text;
    public Vector3 originalPosition;
    public bool isHiding;
    bool positionTaken;

    protected override void Awake()
    {
        text ??= GetComponent<TextMesh3D>() ?? GetComponentInChildren<TextMesh3D>(true);
    }

    protected override void Start() => TakePosition();

    /// <summary>
    /// Start or the first StartHide gets here first; later calls keep that position, so a slide
    /// never records a displaced one.
    /// </summary>
    void TakePosition()
    {
        if (positionTaken) return;
        positionTaken = true;
        originalPosition = Transform.LocalPosition;
    }

    protected override void OnEnable() => isHiding = false;

    public void SetText(string value)
    {
        if (text.IsAlive()) text!.Text = value;
    }

    public void StartHide()
    {
        if (isHiding || !GameObject.ActiveInHierarchy) return;
        TakePosition();
        StartCoroutine(Hide(0.5f));
        LevelHooks.PlaySound("checkPoint");
        isHiding = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == "Ball") StartHide();
    }

    /// <summary>
    /// The last step may overshoot: frames of 0.2 s take three steps, 12 units in all.
    /// </summary>
    IEnumerator Hide(float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            Transform.LocalPosition -= new Vector3(0f, 0f, 20f * Time.DeltaTime);
            yield return null;
        }
        Transform.LocalPosition = originalPosition;
        GameObject.SetActive(false);
    }
}
