using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The balls tab (CharacterList): every ball of the game as an item under the container, in ball
/// order; the cursor (the item looked at) and its turning 3-D model; the chosen ball (the one the
/// next level uses) with its check mark. A locked ball is bought with diamonds through the wallet
/// or, for the balls in <see cref="VideoItems"/>, with a rewarded video. A ball is known only by
/// its index, the same in the items, the 3-D models and the progress store.
/// </summary>
internal sealed class BallList : Behaviour, IBallListRewards, IBackKeyTarget
{
    /// <summary>Ball ids that unlock by a rewarded video instead of diamonds.</summary>
    public static readonly IReadOnlyList<int> VideoItems = Array.AsReadOnly(new[] { 1, 3 });

    /// <summary>One ball item's parts; any of them may be missing.</summary>
    public sealed record ItemRefs(GameObject Root, Image? Image, GameObject? Lock, GameObject? Check);

    // ---- scene settings (set by the builder before this wakes) ------------------------------
    public GameServices Game { get; set; } = null!;
    public HomeScreen? home;
    /// <summary>Item background under the cursor / elsewhere.</summary>
    public Color selected = Palette.Violet, normal = Palette.Raised;
    /// <summary>Lock badge of a ball unlocked by video / by diamonds.</summary>
    public Texture2D? lockVideo, lockNormal;
    /// <summary>Parent of the ball items, in ball-id order.</summary>
    public Transform? ballContainer;
    public GameObject? videoBtn, purchaseBtn, selectedBtn;
    public Text? priceText;
    /// <summary>The name of the ball under the cursor; names by ball id.</summary>
    public Text? nameText;
    public string[] ballNames = Array.Empty<string>();
    public BallModelView? threeDView;

    // ---- state --------------------------------------------------------------------------------
    readonly List<ItemRefs> items = new();
    GameObject[] character = Array.Empty<GameObject>();
    int selectedId;
    bool isOwn;

    /// <summary>The ball under the cursor.</summary>
    public int SelectedId => selectedId;
    public IReadOnlyList<ItemRefs> Items => items;
    public int Count => items.Count;

    protected override void Awake()
    {
        var world = World.Current;
        if (world.Services.Find<BallList>() is { } other && other != this && other.IsAlive())
        {
            Log.Warning("[CharacterList] Duplicate instance detected, destroying this one.");
            GameObject.Destroy(GameObject);
            return;
        }
        isOwn = true;
        world.Services.Register(this);
        if (ballContainer == null)
        {
            Log.Error("[CharacterList] BallContainer belum di-assign di Inspector.");
            return;
        }
        character = new GameObject[ballContainer.ChildCount];
        for (int i = 0; i < ballContainer.ChildCount; i++)
        {
            var root = ballContainer.GetChild(i).GameObject;
            character[i] = root;
            var image = root.GetComponent<Image>();
            if (image == null) Log.Error(string.Format("[CharacterList] Item {0} tidak punya Image di root.", i));
            var lockBadge = root.Transform.Find("Lock")?.GameObject;
            if (lockBadge == null) Log.Error(string.Format("[CharacterList] Item {0} tidak memiliki child 'Lock'.", i));
            var check = root.Transform.Find("check")?.GameObject;
            if (check == null) Log.Error(string.Format("[CharacterList] Item {0} tidak memiliki child 'check'.", i));
            items.Add(new ItemRefs(root, image, lockBadge, check));
        }
    }

    protected override void Start()
    {
        if (!isOwn) return;
        if (priceText != null) priceText.Value = Game.Tuning.CharacterPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else Log.Warning("[CharacterList] priceText belum di-assign.");
    }

    protected override void OnEnable()
    {
        if (!isOwn || items.Count == 0) return;
        SetBackground(selectedId, normal);
        selectedId = Math.Clamp(Game.Progress.GetSelectedBall(), 0, items.Count - 1);
        for (int id = 0; id < items.Count; id++)
        {
            var item = items[id];
            bool owned = Game.Progress.IsOpenBall(id);
            if (item.Lock != null)
            {
                item.Lock.SetActive(!owned);
                if (!owned && LockIcon(item) is { } badge) badge.Texture = IsVideoBall(id) ? lockVideo : lockNormal;
            }
            // The cursor starts on the chosen ball, so the mark shows there.
            item.Check?.SetActive(owned && id == selectedId);
            if (item.Image != null) item.Image.Color = id == selectedId ? selected : normal;
        }
        threeDView?.SetCharacter(selectedId);
        RefreshButtons(selectedId);
    }

    protected override void OnDestroy()
    {
        if (isOwn && World.Current.Services.Find<BallList>() == this) World.Current.Services.Remove<BallList>();
    }

    // ---- buttons ------------------------------------------------------------------------------

    /// <summary>A ball item: the cursor moves there (the chosen ball stays).</summary>
    public void Click(int id)
    {
        if (id < 0 || id >= items.Count)
        {
            Log.Warning(string.Format("[CharacterList] Klik id {0} di luar range.", id));
            return;
        }
        threeDView?.SetCharacter(id);
        Game.Sounds.PlaySelect();
        Nod(items[id].Root.Transform);
        SetBackground(selectedId, normal);
        SetBackground(id, selected);
        RefreshButtons(id);
        selectedId = id;
    }

    /// <summary>Makes the ball under the cursor the chosen one and goes back to the home tab.</summary>
    public void SelectCharacter()
    {
        // Only an owned ball can be chosen (its button is the only one shown for it).
        if (selectedId < 0 || selectedId >= items.Count || !Game.Progress.IsOpenBall(selectedId)) return;
        Game.Progress.SetSelectedBall(selectedId);
        Close();
    }

    /// <summary>Buys the ball under the cursor for the ball price, or tells the player how many diamonds are missing.</summary>
    public void PayDiamonds()
    {
        if (selectedId < 0 || selectedId >= items.Count || Game.Progress.IsOpenBall(selectedId)) return;
        int price = Game.Tuning.CharacterPrice;
        if (!Game.Wallet.TryBuyBall(selectedId, price))
        {
            NeedMore(Game.Wallet.Shortfall(price));
            return;
        }
        ShowUnlocked();
    }

    /// <summary>Asks for the rewarded video of the ball under the cursor; its reward comes back as <see cref="UnlockBall"/>.</summary>
    public void PlayVideo()
    {
        Game.Sounds.PlayGameButton();
        Game.Ads.ShowRewardAds(RewardPurpose.UNLOCKBALL, null, true);
    }

    /// <summary>The video's reward (or a purchase): the ball under the cursor is owned and chosen.</summary>
    public void UnlockBall()
    {
        if (selectedId < 0 || selectedId >= items.Count) return;
        Game.Progress.SetOpenBall(selectedId, true);
        Game.Progress.SetSelectedBall(selectedId);
        ShowUnlocked();
    }

    public void Close()
    {
        Game.Sounds.PlayGameButton();
        GameObject.SetActive(false);
        home?.ShowHome();
    }

    public void OnBackKey() => Close();

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>The cursor's ball is now owned and chosen: no lock, its mark, only the choose button.</summary>
    void ShowUnlocked()
    {
        var item = items[selectedId];
        item.Lock?.SetActive(false);
        item.Check?.SetActive(true);
        RefreshButtons(selectedId);
    }

    /// <summary>Owned: only choose. Locked: the video button for a video ball, else pay. Out of range: none.</summary>
    void RefreshButtons(int id)
    {
        bool inRange = id >= 0 && id < items.Count;
        bool owned = inRange && Game.Progress.IsOpenBall(id);
        videoBtn?.SetActive(inRange && !owned && IsVideoBall(id));
        purchaseBtn?.SetActive(inRange && !owned && !IsVideoBall(id));
        selectedBtn?.SetActive(inRange && owned);
        if (nameText != null) nameText.Value = inRange && id < ballNames.Length ? ballNames[id] : "";
    }

    /// <summary>The item answers its click with a small pulse, also when the cursor is on it already.</summary>
    static void Nod(Transform item)
    {
        Tween.CancelAll(item);
        item.LocalScale = new System.Numerics.Vector3(1.1f, 1.1f, 1f);
        Tween.Scale(item, System.Numerics.Vector3.One, 0.3f, Ease.EaseOutExpo);
    }

    static bool IsVideoBall(int id)
    {
        for (int i = 0; i < VideoItems.Count; i++)
            if (VideoItems[i] == id) return true;
        return false;
    }

    void SetBackground(int id, Color color)
    {
        if (id >= 0 && id < items.Count && items[id].Image is { } image) image.Color = color;
    }

    /// <summary>The picture of the lock badge (its child "Icon", else its own image).</summary>
    static Image? LockIcon(ItemRefs item)
        => item.Lock?.Transform.Find("Icon")?.GameObject.GetComponent<Image>() ?? item.Lock?.GetComponent<Image>();

    /// <summary>Too few diamonds: the shop, with the amount missing.</summary>
    void NeedMore(int missing) => Economy.Shop.ShowNeedMore(Game, missing);
}
