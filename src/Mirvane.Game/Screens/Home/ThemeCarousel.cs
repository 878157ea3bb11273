using System.Collections;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The themes tab (ThemeList): a horizontal strip of theme cards. The player drags it (it coasts on
/// after a fling and settles on the card nearest the centre), flicks it one card on, steps with the
/// arrows, the mouse wheel or Left/Right, or taps a card. The card nearest the centre grows and
/// brightens with its closeness; the centred card is bought with diamonds, unlocked by a video or chosen.
/// </summary>
internal sealed class ThemeCarousel : Behaviour, IThemeListRewards, IBackKeyTarget, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Strip units between two cards as they are laid out.</summary>
    public const int CardSpacing = 260;
    /// <summary>Seconds of a move by arrow or tap.</summary>
    public float clickSpeed = 0.4f;
    /// <summary>Share of its speed a released strip keeps after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    // ---- scene settings ------------------------------------------------------------------------
    public GameServices Game { get; set; } = null!;
    public HomeScreen? home;
    /// <summary>The moving strip that holds the cards.</summary>
    public RectTransform? panel;
    /// <summary>The centre mark.</summary>
    public RectTransform? center;
    /// <summary>The cards; re-ordered when the carousel wakes.</summary>
    public List<ThemeCard> bttn = new();
    /// <summary>Buttons for the centred card: pay, watch a video, choose (with its label), the one chosen already.</summary>
    public GameObject? payButton, videoButton, chooseButton, chosenButton;
    public Text? nameText;
    /// <summary>Theme names by theme id.</summary>
    public Func<int, string>? themeName;

    // ---- state ---------------------------------------------------------------------------------
    float[] distance = Array.Empty<float>();
    bool dragging;
    int bttnDistance;
    int minButtonNum;
    float startDragAnchored, startDragTime;
    float pressCanvasX;
    float realDistance;
    float previewAnchored = -1f;
    bool hasScaled;
    bool allowScroll = true;
    /// <summary>Canvas units per second the strip coasts at after a release.</summary>
    float velocity;
    float lastDragX, lastDragTime;
    Coroutine? move;
    int shownButtonsFor = -1;

    /// <summary>Index of the centred card.</summary>
    public int CenteredIndex => minButtonNum;
    public ThemeCard? CenteredCard => minButtonNum >= 0 && minButtonNum < bttn.Count ? bttn[minButtonNum] : null;
    public float StripPosition => panel?.AnchoredPosition.X ?? 0f;
    public int Spacing => bttnDistance;
    public bool IsDragging => dragging;
    public bool AllowScroll => allowScroll;

    /// <summary>The theme the next level plays in (the chosen one, else the current song's).</summary>
    public int ChosenTheme => Game.Progress.GetLevelTheme(Game.Progress.GetCurrentSong()?.path);

    protected override void Awake()
    {
        if (panel == null || bttn.Count < 2) return;
        // The default theme's card stands first, at 0; the others follow in list order.
        int first = Math.Clamp(Game.Tuning.DefaultTheme, 0, bttn.Count - 1);
        var head = bttn[first];
        Place(head, 0f);
        head.Transform.SetSiblingIndex(0);
        int k = 1;
        for (int i = 0; i < bttn.Count; i++)
            if (i != first) Place(bttn[i], CardSpacing * k++);
        bttn.Sort(static (a, b) => X(a).CompareTo(X(b)));
        bttnDistance = (int)(X(bttn[1]) - X(bttn[0]));
        realDistance = MathF.Abs(CanvasX(bttn[1]) - CanvasX(bttn[0]));
        distance = new float[bttn.Count];
    }

    protected override void Start()
    {
        for (int i = 0; i < bttn.Count; i++)
            if (bttn[i].id == ChosenTheme)
            {
                SetSelectedItem(i, false);
                break;
            }
    }

    protected override void OnEnable()
    {
        // The carousel lives as long as the home screen: shown again, it answers again.
        allowScroll = true;
        dragging = false;
        velocity = 0f;
        previewAnchored = -1f;
        hasScaled = false;
        shownButtonsFor = -1;
        for (int i = 0; i < bttn.Count; i++) bttn[i].Refresh();
    }

    protected override void Update()
    {
        if (panel == null || bttn.Count == 0 || !allowScroll) return;
        ReadKeys();
        var c = CenterX();
        float least = float.MaxValue;
        for (int i = 0; i < bttn.Count; i++)
        {
            distance[i] = MathF.Abs(CanvasX(bttn[i]) - c);
            // Among equal distances the highest index wins.
            if (distance[i] <= least)
            {
                least = distance[i];
                minButtonNum = i;
            }
        }
        float x = panel.AnchoredPosition.X;
        if (!dragging && move == null)
        {
            float dt = Time.UnscaledDeltaTime;
            if (velocity != 0f)
            {
                x += velocity * dt;
                velocity *= MathF.Pow(decelerationRate, dt);
                // Past either end the coasting stops; the snapping brings the strip back.
                if (MathF.Abs(velocity) < 1f || x > 0f || x < -bttnDistance * (bttn.Count - 1)) velocity = 0f;
            }
            float target = -bttnDistance * minButtonNum;
            x += (target - x) * Math.Clamp(10f * dt, 0f, 1f);
            SetStrip(x);
        }
        RefreshButtons();
        if (hasScaled && panel.AnchoredPosition.X == previewAnchored) return;
        ScaleCards();
        previewAnchored = panel.AnchoredPosition.X;
        hasScaled = true;
    }

    // ---- carousel ------------------------------------------------------------------------------

    /// <summary>Centres card <paramref name="index"/>, over <see cref="clickSpeed"/> when animated; outside the list only the drag ends.</summary>
    public void SetSelectedItem(int index, bool animate)
    {
        if (index < 0 || index >= bttn.Count)
        {
            dragging = false;
            return;
        }
        minButtonNum = index;
        MoveStrip(-index * bttnDistance, animate ? clickSpeed : 0f);
    }

    public void NextBtn()
    {
        if (!allowScroll) return;
        Game.Sounds.PlayGameButton();
        velocity = 0f;
        if (minButtonNum < bttn.Count - 1) SetCentred(minButtonNum + 1);
        // At the last card the strip leans a quarter spacing on and the snapping brings it back.
        else MoveStrip(-(bttn.Count - 1) * bttnDistance - bttnDistance / 4, clickSpeed);
    }

    public void PrevBtn()
    {
        if (!allowScroll) return;
        Game.Sounds.PlayGameButton();
        velocity = 0f;
        if (minButtonNum > 0) SetCentred(minButtonNum - 1);
        else MoveStrip(bttnDistance / 4, clickSpeed);
    }

    /// <summary>A tap on card <paramref name="index"/>: another card is centred; the centred one acts (chosen, or chooses).</summary>
    public void MapClicked(int index)
    {
        if (!allowScroll || index < 0 || index >= bttn.Count) return;
        if (index != minButtonNum)
        {
            Game.Sounds.PlayGameButton();
            SetCentred(index);
            return;
        }
        var card = bttn[index];
        if (card.status == ThemeStatus.LOCKED)
        {
            // A locked card cannot be chosen: it answers with a pulse, the buttons below say how to get it.
            Tween.CancelAll(card.Transform);
            card.Transform.LocalScale = new Vector3(1.06f, 1.06f, 1f);
            Tween.Scale(card.Transform, Vector3.One, 0.3f, Ease.EaseOutExpo);
            return;
        }
        if (card.status is ThemeStatus.OPENED or ThemeStatus.CURRENT)
        {
            // The chosen card leads home; the carousel holds still until it is shown again.
            if (card.status == ThemeStatus.CURRENT) allowScroll = false;
            card.Active();
        }
    }

    /// <summary>Clears the mark of the card of the theme chosen until now.</summary>
    public void UnSelectTheme()
    {
        int chosen = ChosenTheme;
        for (int i = 0; i < bttn.Count; i++)
            if (bttn[i].id == chosen)
            {
                bttn[i].Unselect();
                return;
            }
    }

    // ---- the centred card's buttons ------------------------------------------------------------

    /// <summary>Buys the centred theme for the theme price and chooses it, or tells the player how many diamonds are missing.</summary>
    public void PayDiamonds()
    {
        Game.Sounds.PlayGameButton();
        if (CenteredCard is not { status: ThemeStatus.LOCKED } card) return;
        int price = Game.Tuning.ThemePrice;
        // Unselect first: the wallet stores the new choice with the purchase.
        UnSelectTheme();
        if (!Game.Wallet.TryBuyTheme(card.id, price))
        {
            card.Refresh();
            RefreshChosenMark();
            Economy.Shop.ShowNeedMore(Game, Game.Wallet.Shortfall(price));
            return;
        }
        card.UnlockTheme();
        card.SelectTheme(true);
        shownButtonsFor = -1;
    }

    /// <summary>Asks for the rewarded video of the centred theme; its reward comes back as <see cref="UnlockTheme"/>.</summary>
    public void PlayVideo()
    {
        Game.Sounds.PlayGameButton();
        Game.Ads.ShowRewardAds(RewardPurpose.UNLOCKTHEME, null, true);
    }

    /// <summary>The video's reward: the centred card is owned and chosen.</summary>
    public void UnlockTheme()
    {
        if (CenteredCard is not { } card) return;
        card.UnlockTheme();
        card.SelectTheme(true);
        shownButtonsFor = -1;
    }

    /// <summary>Chooses the centred theme (or, when it is chosen already, goes home).</summary>
    public void ChooseCentred()
    {
        CenteredCard?.Active();
        shownButtonsFor = -1;
    }

    public void Close()
    {
        GameObject.SetActive(false);
        Game.Sounds.PlayGameButton();
        home?.ShowHome();
    }

    public void OnBackKey() => Close();

    // ---- drag, wheel, keys ---------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e)
    {
        if (!allowScroll || panel == null) return;
        StopMove();
        dragging = true;
        velocity = 0f;
        startDragAnchored = panel.AnchoredPosition.X;
        startDragTime = Time.Now;
        pressCanvasX = ToCanvasX(e.PressPosition);
        lastDragX = startDragAnchored;
        lastDragTime = Time.UnscaledNow;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!allowScroll || !dragging || panel == null) return;
        float x = startDragAnchored + ToCanvasX(e.Position) - pressCanvasX;
        float now = Time.UnscaledNow;
        float dt = now - lastDragTime;
        if (dt > 0f) velocity = Mathf.Lerp(velocity, (x - lastDragX) / dt, Math.Min(1f, dt * 12f));
        lastDragX = x;
        lastDragTime = now;
        SetStrip(x);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!allowScroll || panel == null) return;
        float moved = panel.AnchoredPosition.X - startDragAnchored;
        float m = MathF.Abs(moved);
        // A finger that stopped before it lifted sends the strip nowhere: no coasting, no flick.
        bool stopped = Time.UnscaledNow - lastDragTime > 0.1f;
        if (stopped) velocity = 0f;
        if (!stopped && m > 1f && Time.Now - startDragTime < 0.3f && m < bttnDistance / 2)
        {
            // A flick: exactly one card on, the way the strip moved.
            velocity = 0f;
            int to = moved > 0f ? minButtonNumAtStart() - 1 : minButtonNumAtStart() + 1;
            if (to < 0 || to >= bttn.Count) { dragging = false; return; }
            SetSelectedItem(to, true);
            return;
        }
        dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (e.ScrollDelta > 0f) PrevBtn();
        else if (e.ScrollDelta < 0f) NextBtn();
    }

    void ReadKeys()
    {
        if (Game.Screens.Top != null) return;
        if (Input.GetKeyDown(Key.Left)) PrevBtn();
        else if (Input.GetKeyDown(Key.Right)) NextBtn();
    }

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>The card centred when the drag began (the strip stood on a card then, or near one).</summary>
    int minButtonNumAtStart() => bttnDistance <= 0 ? minButtonNum : Math.Clamp((int)MathF.Round(-startDragAnchored / bttnDistance), 0, bttn.Count - 1);

    void SetCentred(int index)
    {
        minButtonNum = index;
        MoveStrip(-index * bttnDistance, clickSpeed);
    }

    /// <summary>Moves the strip to <paramref name="x"/>: at once, or over <paramref name="seconds"/> on a smoothstep.</summary>
    void MoveStrip(float x, float seconds)
    {
        if (!allowScroll || panel == null) return;
        StopMove();
        if (seconds <= 0f)
        {
            SetStrip(x);
            return;
        }
        move = StartCoroutine(MoveOver(panel.AnchoredPosition.X, x, seconds));
    }

    IEnumerator MoveOver(float from, float to, float seconds)
    {
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime / seconds;
            float k = Math.Clamp(t, 0f, 1f);
            SetStrip(from + (to - from) * k * k * (3f - 2f * k));
            if (t >= 1f) break;
            yield return null;
        }
        yield return null;
        move = null;
        // A flick's move ends the drag it came from, so the snapping is on again.
        dragging = false;
    }

    void StopMove()
    {
        if (move != null) StopCoroutine(move);
        move = null;
    }

    void SetStrip(float x)
    {
        if (panel == null || panel.AnchoredPosition.X == x) return;
        panel.AnchoredPosition = panel.AnchoredPosition with { X = x };
    }

    /// <summary>Spacings from the centre at which a card has faded out: 1 in the portrait column, more across a wide window.</summary>
    public float FadeSpan
    {
        get => fadeSpan;
        set
        {
            fadeSpan = MathF.Max(1f, value);
            hasScaled = false;
        }
    }

    float fadeSpan = 1f;

    /// <summary>Every card by its distance d from the centre, r the spacing: scale 1 − d/r/3, brightness 1 − d/r/<see cref="fadeSpan"/>.</summary>
    void ScaleCards()
    {
        if (realDistance <= 0f)
        {
            if (bttn.Count >= 2) realDistance = MathF.Abs(CanvasX(bttn[1]) - CanvasX(bttn[0]));
            return;
        }
        float c = CenterX();
        for (int i = 0; i < bttn.Count; i++)
        {
            float d = MathF.Abs(CanvasX(bttn[i]) - c) / realDistance;
            float s = MathF.Max(1f / 3f, 1f - d / 3f);
            bttn[i].Transform.LocalScale = new Vector3(s, s, 1f);
            bttn[i].SetAlpha(Math.Clamp(1f - d / fadeSpan, 0f, 1f));
        }
    }

    void RefreshButtons()
    {
        if (shownButtonsFor == minButtonNum) return;
        shownButtonsFor = minButtonNum;
        var card = CenteredCard;
        bool locked = card is { status: ThemeStatus.LOCKED };
        payButton?.SetActive(locked);
        videoButton?.SetActive(locked);
        chooseButton?.SetActive(card is { status: ThemeStatus.OPENED });
        chosenButton?.SetActive(card is { status: ThemeStatus.CURRENT });
        if (nameText != null && card != null && themeName != null) nameText.Value = themeName(card.id);
    }

    void RefreshChosenMark()
    {
        int chosen = ChosenTheme;
        for (int i = 0; i < bttn.Count; i++)
            if (bttn[i].id == chosen) bttn[i].Refresh();
    }

    static float X(ThemeCard card) => card.GetComponent<RectTransform>()!.AnchoredPosition.X;

    static void Place(ThemeCard card, float x)
    {
        var rt = card.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }

    /// <summary>
    /// The card's centre beside the centre mark (both in the carousel's frame): the strip's place plus
    /// the card's on it, so it holds in the frame it is asked, before the next layout pass.
    /// </summary>
    float CanvasX(ThemeCard card) => StripPosition + X(card);

    float CenterX() => center != null ? center.AnchoredPosition.X : 0f;

    /// <summary>A screen point across the strip's own space (the tab may be drawn smaller on a short canvas), so the cards keep up with the pointer.</summary>
    float ToCanvasX(Vector2 screen)
    {
        if (panel?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } view) return view.ScreenToLocal(screen).X;
        canvas ??= GetComponentInParent<Canvas>();
        return canvas?.ScreenToCanvas(screen).X ?? screen.X;
    }

    Canvas? canvas;
}
