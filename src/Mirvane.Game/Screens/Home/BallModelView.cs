using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The 3-D view of the balls tab (ThreeDView): one copy of every ball model on a small stage of its
/// own, out in the world, filmed by a camera that draws into the picture of this UI image. Only the
/// model under the cursor shows; it rolls (its run animation), turns about its upright axis and
/// streams its trail colours. The stage is up only while the view is shown.
/// </summary>
internal sealed class BallModelView : Behaviour
{
    /// <summary>Where each model stands under <see cref="parent"/>.</summary>
    public static readonly Vector3 ModelPosition = new(0f, -3.43f, -4.06f);
    /// <summary>Degrees per second of the turn.</summary>
    public float turnSpeed = 40f;
    /// <summary>Pixels of the picture per screen pixel of the view (above 1: smoother edges without multisampling, at the cost of fill on a software GL).</summary>
    public float supersample = 1.5f;

    // ---- scene settings ------------------------------------------------------------------------
    /// <summary>The stage: camera, light and the models' parent (a world object, not under the canvas).</summary>
    public GameObject? stage;
    /// <summary>Transform under which models are placed; the stage's when not set.</summary>
    public Transform? parent;
    /// <summary>Ball model templates, by ball id.</summary>
    public List<GameObject?> listModelPrefab = new();
    public Camera? stageCamera;
    public Image? picture;

    // ---- state ---------------------------------------------------------------------------------
    public readonly List<GameObject> listModelCharacter = new();
    readonly RenderTarget target = new(256, 256);
    GameObject? shown;
    float angle;
    bool placed;

    /// <summary>The model shown now, or null.</summary>
    public GameObject? Shown => shown;
    /// <summary>The picture the camera draws into.</summary>
    public RenderTarget Target => target;

    protected override void Awake()
    {
        if (stageCamera != null) stageCamera.TargetTexture = target;
        if (picture != null) picture.RenderTarget = target;
    }

    protected override void Start() => PlaceModels();

    protected override void OnEnable() => stage?.SetActive(true);

    protected override void OnDisable()
    {
        if (stage.IsAlive()) stage!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (stage.IsAlive()) GameObject.Destroy(stage!);
    }

    protected override void Update()
    {
        if (shown != null)
        {
            angle = (angle + turnSpeed * Time.UnscaledDeltaTime) % 360f;
            shown.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
        }
        FitPicture();
    }

    /// <summary>Shows the model at <paramref name="index"/> and hides the others.</summary>
    public void SetCharacter(int index)
    {
        PlaceModels();
        shown = null;
        for (int i = 0; i < listModelCharacter.Count; i++)
        {
            var model = listModelCharacter[i];
            bool show = i == index;
            model.SetActive(show);
            if (!show) continue;
            shown = model;
            if (model.GetComponent<Ball>() is { } ball) ball.SetIsRun();
            else Log.Warning("[ThreeDView] GameObject '" + model.Name + "' tidak memiliki Character saat SetCharacter.");
        }
    }

    /// <summary>One hidden copy of each template under the parent (once; the tab may ask before its first frame).</summary>
    void PlaceModels()
    {
        if (placed) return;
        placed = true;
        var under = parent ?? stage?.Transform ?? Transform;
        for (int i = 0; i < listModelPrefab.Count; i++)
        {
            var template = listModelPrefab[i];
            if (template == null || !template.IsAlive())
            {
                Log.Error(string.Format("[ThreeDView] listModelPrefab[{0}] kosong/null.", i));
                continue;
            }
            var copy = GameObject.Instantiate(template, under);
            copy.Transform.LocalPosition = ModelPosition;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            if (copy.GetComponent<Ball>() is { } ball) ball.SetIsRun();
            else Log.Error("[ThreeDView] Prefab '" + template.Name + "' tidak punya komponen Character.");
            copy.SetActive(false);
            listModelCharacter.Add(copy);
        }
    }

    /// <summary>The picture follows the view's size on the screen.</summary>
    void FitPicture()
    {
        if (picture == null) return;
        var r = picture.GetComponent<RectTransform>()!.ScreenRect;
        int w = (int)MathF.Round(r.width * supersample), h = (int)MathF.Round(r.height * supersample);
        if (w > 0 && h > 0 && (w != target.Width || h != target.Height)) target.Resize(w, h);
    }
}
