using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Scenes;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// Builds the balls tab on the 540×960 design column: the title, the card with the 3-D view of the
/// ball under the cursor and its name, the one action button that fits it (watch a video, pay, choose)
/// and the grid of every ball of the game, five to a row.
/// </summary>
internal static class BallListView
{
    const int Columns = 5;
    const float ItemSize = 92f, ItemGap = 8f;
    /// <summary>Where the 3-D stage stands in the world: far from anything else a scene may hold.</summary>
    static readonly Vector3 StagePosition = new(0f, 500f, 0f);

    public static BallList Build(Transform tabs, GameServices game, HomeScreen home)
    {
        var icons = HomeIcons.Of(World.Current);
        var balls = ThemeLibrary.LoadBalls();
        var gradients = ThemeLibrary.BallGradients(balls);

        var tab = HomeStyle.Fill(tabs, "BallList");
        var list = tab.GameObject.AddComponent<BallList>();
        list.Game = game;
        list.home = home;
        list.lockVideo = icons.Video;
        list.lockNormal = icons.Lock;
        list.ballNames = balls.Select(b => b.Name).ToArray();

        HomeStyle.Localized(tab.Transform, "Title", "BALLS", TypeScale.Heading, HomeStyle.Top, new Vector2(0f, -44f), new Vector2(480f, 52f), Palette.Ink, bold: true);

        // From the bottom up: the grid, the action button, the name; the card with the 3-D view takes
        // the height left under the title (less while a banner lifts the column).
        float gridHeight = Rows(balls.Count) * (ItemSize + ItemGap) - ItemGap;
        float gridBottom = 14f, buttonY = gridBottom + gridHeight + 16f + 31f, nameY = buttonY + 31f + 26f;
        var card = HomeStyle.Fill(tab.Transform, "ViewCard", 30f, nameY + 26f, 30f, 76f);
        HomeStyle.Shadow(card.Transform, HomeStyle.Centre, Vector2.Zero, new Vector2(480f, 240f)).GetComponent<RectTransform>()!.Stretch(-17f, -23f, -17f, -11f);
        HomeStyle.Rounded(card.Transform, "Back", HomeStyle.Centre, Vector2.Zero, Vector2.One, Palette.Card, 30f).GetComponent<RectTransform>()!.Stretch();
        HomeStyle.Rounded(card.Transform, "Glow", HomeStyle.Centre, Vector2.Zero, new Vector2(240f, 240f), Palette.Violet.WithAlpha(0.18f), 120f);
        var picture = UIFactory.CreateImage(card.Transform, "ThreeDView", HomeStyle.Centre, Vector2.Zero, Vector2.One, Color.White);
        picture.GetComponent<RectTransform>()!.Stretch(8f, 8f, 8f, 8f);
        picture.RaycastTarget = false;
        list.threeDView = BuildStage(picture, balls, gradients);

        list.nameText = HomeStyle.Fitted(tab.Transform, "BallName", "", TypeScale.Lead, 16, HomeStyle.Bottom, new Vector2(0f, nameY), new Vector2(400f, 40f), Palette.Ink, bold: true);

        // The three action buttons share one place; only the one that fits the cursor's ball shows.
        var buttonPos = new Vector2(0f, buttonY);
        var buttonSize = new Vector2(300f, 62f);
        var video = HomeStyle.Button(tab.Transform, "VideoButton", HomeStyle.Bottom, buttonPos, buttonSize, Palette.Violet, list.PlayVideo,
            labelKey: "WATCH_VIDEO", pressSound: false);
        Offset(video);
        HomeStyle.Icon(video.Transform, "Icon", icons.Video, HomeStyle.Left, new Vector2(42f, 0f), 30f);
        list.videoBtn = video.GameObject;

        var pay = HomeStyle.Button(tab.Transform, "PurchaseButton", HomeStyle.Bottom, buttonPos, buttonSize, Palette.Gold, list.PayDiamonds, pressSound: false);
        HomeStyle.Label(pay.Transform, "Gem", HomeStyle.Gem, 30, HomeStyle.Centre, new Vector2(-34f, 1f), new Vector2(40f, 48f), Palette.InkOnGold);
        list.priceText = HomeStyle.Label(pay.Transform, "Price", "", TypeScale.Button, HomeStyle.Centre, new Vector2(18f, 0f), new Vector2(120f, 48f), Palette.InkOnGold,
            bold: true, markup: false);
        list.purchaseBtn = pay.GameObject;

        var choose = HomeStyle.Button(tab.Transform, "SelectButton", HomeStyle.Bottom, buttonPos, buttonSize, Palette.Green, list.SelectCharacter, labelKey: "SELECT");
        list.selectedBtn = choose.GameObject;

        var container = HomeStyle.Box(tab.Transform, "BallContainer", HomeStyle.Bottom, new Vector2(0f, gridBottom + gridHeight), new Vector2(Columns * (ItemSize + ItemGap), 1f));
        list.ballContainer = container.Transform;
        for (int i = 0; i < balls.Count; i++) BuildItem(container.Transform, list, icons, i, balls[i]);
        return list;
    }

    static int Rows(int count) => Math.Max(1, (count + Columns - 1) / Columns);

    /// <summary>The video button's label makes room for its icon.</summary>
    static void Offset(Engine.UI.Button button)
        => button.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(20f, 0f);

    static void BuildItem(Transform container, BallList list, HomeIcons icons, int id, BallData ball)
    {
        int row = id / Columns, col = id % Columns;
        var pos = new Vector2((col - (Columns - 1) / 2f) * (ItemSize + ItemGap), -ItemSize / 2f - row * (ItemSize + ItemGap));
        var root = UIFactory.CreateImage(container, "Ball" + id, HomeStyle.Top, pos, new Vector2(ItemSize, ItemSize), list.normal);
        root.SetRounded(22f);
        var button = root.GameObject.AddComponent<Engine.UI.Button>();
        button.TargetGraphic = root;
        button.NormalColor = Color.White;
        button.PlaysPressSound = false;
        int index = id;
        button.OnClick.AddListener(() => list.Click(index));

        // The ball itself: its colour, a rim of its glow and a highlight, like the model's lit face.
        var color = ThemeLibrary.ColorOf(ball.Color, Color.White);
        var glow = ThemeLibrary.ColorOf(ball.Glow, Color.Black);
        var accent = ThemeLibrary.ColorOf(ball.Accent, Color.White);
        var disc = UIContext.Current.Sprites.Disc;
        Part(root.Transform, "Rim", disc, Vector2.Zero, 62f, glow == Color.Black ? accent.WithAlpha(0.5f) : glow);
        Part(root.Transform, "Face", disc, Vector2.Zero, 54f, color);
        Part(root.Transform, "Shine", disc, new Vector2(-10f, 10f), 18f, Color.White.WithAlpha(0.55f));

        var lockBadge = Part(root.Transform, "Lock", disc, new Vector2(28f, -28f), 34f, Palette.Shade);
        Part(lockBadge.Transform, "Icon", icons.Lock, Vector2.Zero, 22f, Palette.Gold);
        var check = Part(root.Transform, "check", disc, new Vector2(28f, 28f), 30f, Palette.Green);
        Part(check.Transform, "Icon", icons.Check, Vector2.Zero, 22f, Color.White);
        check.GameObject.SetActive(false);
    }

    static Image Part(Transform parent, string name, Texture2D picture, Vector2 pos, float size, Color color)
    {
        var img = UIFactory.CreateImage(parent, name, HomeStyle.Centre, pos, new Vector2(size, size), color, picture);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The stage in the world: one display copy per ball, a camera on them drawing into <paramref name="picture"/>, a key light.</summary>
    static BallModelView BuildStage(Image picture, IReadOnlyList<BallData> balls, Gradient[] gradients)
    {
        var stage = new GameObject("BallStage");
        stage.Transform.Position = StagePosition;
        var holder = new GameObject("BallTemplates");
        holder.SetActive(false);
        holder.Transform.SetParent(stage.Transform, false);
        var templates = new List<GameObject?>();
        for (int i = 0; i < balls.Count; i++)
        {
            var model = BallFactory.BuildDisplay(balls[i], gradients[i]);
            model.Transform.SetParent(holder.Transform, false);
            templates.Add(model);
        }

        var camObj = new GameObject("BallCamera");
        camObj.Transform.SetParent(stage.Transform, false);
        camObj.Transform.LocalPosition = BallModelView.ModelPosition + new Vector3(0f, 0.5f, -2.6f);
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(0.5f, 2.6f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 35f;
        cam.NearClip = 0.1f;
        cam.FarClip = 40f;

        var lightObj = new GameObject("KeyLight");
        lightObj.Transform.SetParent(stage.Transform, false);
        lightObj.Transform.LocalRotation = LevelScenes.LookRotation(new Vector3(0.45f, -0.7f, 0.55f));
        var light = lightObj.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.92f, 1f);
        light.Intensity = 1.05f;
        stage.SetActive(false);

        var view = picture.GameObject.AddComponent<BallModelView>();
        view.stage = stage;
        view.listModelPrefab = templates;
        view.stageCamera = cam;
        view.picture = picture;
        return view;
    }
}
