using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Services.Store;

/// <summary>
/// The local store's purchase sheet, drawn over everything as a platform store draws its own: the
/// store's name, the product and its price, Buy and Cancel; after Buy it shows its work until the
/// store has an answer. The Back key cancels (nothing once the payment is under way).
/// </summary>
internal sealed class StoreWindowView : Behaviour
{
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    const float SheetWidth = 500f, SheetHeight = 400f;

    Action buy = null!, cancel = null!;
    bool answered;

    public Canvas Canvas { get; private set; } = null!;
    public StoreProduct Product { get; private set; } = null!;
    public Button BuyButton { get; private set; } = null!;
    public Button CancelButton { get; private set; } = null!;
    public Text PriceText { get; private set; } = null!;
    /// <summary>"Processing…" while the store works on a payment.</summary>
    public Text Status { get; private set; } = null!;
    public bool IsProcessing => answered;

    public static StoreWindowView Build(Canvas canvas, StoreProduct product, Action buy, Action cancel)
    {
        var view = canvas.GameObject.AddComponent<StoreWindowView>();
        view.Canvas = canvas;
        view.Product = product;
        view.buy = buy;
        view.cancel = cancel;
        UIFactory.CreateBlocker(canvas.Transform, "Backdrop", Palette.Scrim);
        var column = ShellLook.Column(canvas.Transform, "Column");
        var sheet = ShellLook.Box(column.Transform, "Sheet", Bottom, new Vector2(0f, SheetHeight / 2f + 24f), new Vector2(SheetWidth, SheetHeight));
        ShellLook.Shadow(sheet.Transform, Centre, Vector2.Zero, new Vector2(SheetWidth, SheetHeight), 0.6f);
        // The store's own look: light, apart from the game's night colours, so it reads as another program's sheet.
        ShellLook.Rounded(sheet.Transform, "Panel", Centre, Vector2.Zero, new Vector2(SheetWidth, SheetHeight), Sheet, 28f);
        ShellLook.Rounded(sheet.Transform, "Grip", Top, new Vector2(0f, -16f), new Vector2(64f, 6f), Line, 3f);

        var bag = UIFactory.CreateImage(sheet.Transform, "StoreMark", new Vector2(0f, 1f), new Vector2(58f, -58f), new Vector2(44f, 44f), Palette.Violet, UIContext.Current.Sprites.Disc);
        bag.RaycastTarget = false;
        ShellLook.Label(bag.Transform, "Glyph", "M", 24, Centre, new Vector2(0f, 1f), new Vector2(44f, 44f), Color.White, bold: true);
        ShellLook.Label(sheet.Transform, "StoreName", "Mirvane Store", TypeScale.Label, new Vector2(0f, 1f), new Vector2(226f, -50f), new Vector2(260f, 30f), Ink,
            TextAnchor.MiddleLeft, bold: true);
        ShellLook.Label(sheet.Transform, "Account", "Local account · this computer", TypeScale.Caption, new Vector2(0f, 1f), new Vector2(226f, -76f),
            new Vector2(260f, 24f), Soft, TextAnchor.MiddleLeft);
        ShellLook.Rounded(sheet.Transform, "Rule", Top, new Vector2(0f, -106f), new Vector2(SheetWidth - 48f, 2f), Line, 1f);

        var title = ShellLook.FittedLabel(sheet.Transform, "Product", product.Title, TypeScale.Lead, Top, new Vector2(0f, -146f), new Vector2(440f, 40f), Ink, bold: true);
        title.ShadowColor = Color.Clear;
        ShellLook.Label(sheet.Transform, "Kind", product.Kind == ProductKind.Consumable ? "In-app purchase" : "In-app purchase · yours for good", TypeScale.Body,
            Top, new Vector2(0f, -182f), new Vector2(440f, 28f), Soft);
        view.PriceText = ShellLook.Label(sheet.Transform, "Price", product.Price, TypeScale.Heading, Top, new Vector2(0f, -228f), new Vector2(440f, 46f), Ink, bold: true);
        view.Status = ShellLook.Label(sheet.Transform, "Status", "", TypeScale.Body, Top, new Vector2(0f, -270f), new Vector2(440f, 28f), Soft);

        view.CancelButton = ShellLook.Pill(sheet.Transform, "Cancel", Localization.Get("CANCEL"), Bottom, new Vector2(-114f, 62f), new Vector2(200f, 64f), Line,
            view.Cancel, TypeScale.Button, Ink);
        view.BuyButton = ShellLook.Pill(sheet.Transform, "Buy", Localization.Get("BUY"), Bottom, new Vector2(114f, 62f), new Vector2(200f, 64f), Blue, view.Buy);
        view.BuyButton.IsDefault = true;
        return view;
    }

    // The sheet's colours: another program's, on purpose.
    static readonly Color Sheet = Color.FromHex("#F6F4FB"), Ink = Color.FromHex("#1C1733"), Soft = Color.FromHex("#6B6585"),
        Line = Color.FromHex("#DDD8EA"), Blue = Color.FromHex("#2D6BE4");

    public void Buy()
    {
        if (answered) return;
        answered = true;
        buy();
    }

    public void Cancel()
    {
        if (answered) return;
        answered = true;
        cancel();
    }

    /// <summary>The Back key: cancels before Buy, nothing after it.</summary>
    public void Back() => Cancel();

    public void ShowProcessing()
    {
        Status.Value = "Processing\u2026";
        BuyButton.Interactable = false;
        CancelButton.Interactable = false;
    }
}
