using System.Numerics;
using Game.Boot;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// Asks for a rating in the store once a level has ended, at most once per entry to the menu. Three stars
/// or more open the store page; one or two open a form that mails the player's opinion to the game's
/// feedback mailbox. After three "remind me later" answers only "rate" and "never" remain.
/// Kept in the device's key-value store: "rateCount" (times reminded later) and "noRateMore" (1 = never ask again).
/// </summary>
public sealed class RateAppPopUp : Behaviour
{
    public const string RateCountKey = "rateCount";
    public const string NoRateMoreKey = "noRateMore";

    /// <summary>The store's page of an application, to which the store application id is added.</summary>
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=";

    static RateAppPopUp? live;
    static bool showFlag;

    static RateAppPopUp() => Engine.Reseted += () =>
    {
        live = null;
        showFlag = false;
    };

    /// <summary>The live rating object.</summary>
    public static RateAppPopUp? Instance => live is { } r && r ? r : null;

    /// <summary>A level has ended since the question was last considered.</summary>
    public static bool show
    {
        get => showFlag;
        set => showFlag = value;
    }

    /// <summary>Called when a level ends: the next menu may ask for a rating.</summary>
    public static void SetActive() => showFlag = true;

    public PopUp? ratePopUp, badRatePopUp, emailSentMsg;
    public GameObject? remindLaterButton, noRemindButton;
    public Transform? rateStars, badRateStars;
    public Sprite? starSprite, fullStarSprite;
    public InputField? opinion;
    /// <summary>The chosen rating, 0 to 4, or -1 before a choice.</summary>
    public int score = -1;

    /// <summary>The opinion form's status line (sending, or why the mail could not go).</summary>
    public Text? opinionStatus;
    /// <summary>The opinion form's send button, off while a mail is on its way.</summary>
    public Button? sendButton;

    /// <summary>True while the opinion is being sent.</summary>
    public bool isSending { get; private set; }

    static KeyValueStore Store => KeyValueStore.Device;

    protected override void Awake() => live = this;

    protected override void Start()
    {
        if (Store.GetInt(NoRateMoreKey, 0) == 1 || !showFlag) return;
        ratePopUp?.toggle();
        if (Store.GetInt(RateCountKey, 0) > 2)
        {
            remindLaterButton?.SetActive(false);
            noRemindButton?.SetActive(true);
        }
        showFlag = false;
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    /// <summary>Fills <paramref name="newScore"/> + 1 stars in both rows; a low rating opens the opinion form, a good one the store page.</summary>
    public void SetScore(int newScore)
    {
        score = newScore;
        FillStars(rateStars);
        FillStars(badRateStars);
        if (score < 2)
        {
            if (badRatePopUp is { isShown: false } form) form.toggle();
            if (ratePopUp is { isShown: true } question) question.toggle();
            return;
        }
        OpenStorePage();
        Store.SetInt(NoRateMoreKey, 1);
        Invoke(() =>
        {
            // The question goes with the rating object; the back key must not look for it any more.
            if (PopUp.popup_opened_ is { } open && open.transform.IsChildOf(transform)) PopUp.popup_opened_ = null;
            gameObject.SetActive(false);
        }, 1f);
    }

    public void RemindMeLater()
    {
        if (ratePopUp is { isShown: true } question) question.toggle();
        if (badRatePopUp is { isShown: true } form) form.toggle();
        Store.SetInt(RateCountKey, Store.GetInt(RateCountKey, 0) + 1);
    }

    public void NoMorePlease()
    {
        Store.SetInt(NoRateMoreKey, 1);
        if (ratePopUp is { isShown: true } question) question.toggle();
    }

    /// <summary>
    /// Mails the opinion in the background. When it has gone the form closes, the thanks show and the
    /// player is not asked again; when it fails the form stays open with the reason and nothing is stored.
    /// </summary>
    public void SendOpinion()
    {
        if (isSending) return;
        isSending = true;
        ShowStatus(Texts.OpinionSending, UiTheme.MutedText);
        if (sendButton is { } button && button) button.interactable = false;
        FeedbackMail.Send(opinion?.text ?? "", result =>
        {
            if (!this) return;
            isSending = false;
            if (sendButton is { } again && again) again.interactable = true;
            if (!result.sent)
            {
                ShowStatus(Texts.OpinionFailed, new Color(1f, 0.45f, 0.4f));
                return;
            }
            ShowStatus(null, UiTheme.MutedText);
            if (badRatePopUp is { isShown: true } form) form.toggle();
            emailSentMsg?.toggle();
            Store.SetInt(NoRateMoreKey, 1);
        });
    }

    /// <summary>The store page of this game: the store's address with the store application id setting.</summary>
    public static string StorePageUrl(GameSettings settings) => StorePageAddress + Uri.EscapeDataString(settings.StoreAppId);

    static void OpenStorePage()
    {
        var settings = GameSettings.Current;
        if (settings.StoreAppId.Length == 0)
        {
            Log.Warning("Rating: no store application id is set (storeAppId), so the store page cannot be opened");
            return;
        }
        DeviceInfo.OpenURL(StorePageUrl(settings));
    }

    void FillStars(Transform? row)
    {
        if (row is null || !row) return;
        for (int i = 0; i < row.childCount && i < 5; i++)
            if (row.GetChild(i).GetComponent<Image>() is { } image) image.sprite = i <= score ? fullStarSprite : starSprite;
    }

    void ShowStatus(TextKey? key, Color color)
    {
        if (opinionStatus is not { } status || !status) return;
        status.text = key?.text ?? "";
        status.color = color;
    }

    // ----- building the screens -----

    /// <summary>Builds the rating object with its question, opinion form and thank-you notice below <paramref name="canvas"/>.</summary>
    public static RateAppPopUp Create(Transform canvas)
    {
        var root = UiFactory.CreateObject("RateApp", canvas);
        root.GetComponent<UiRect>()!.Stretch();
        // Hidden while it is put together, so its first frame sees the finished screens.
        root.SetActive(false);
        var rate = root.AddComponent<RateAppPopUp>();
        rate.starSprite = UiIcons.StarEmpty;
        rate.fullStarSprite = UiIcons.Star;

        const float width = 720f;
        var question = PopUpBuilder.Create(root.transform, "RatePopUp", new Vector2(width, 470f));
        PopUpBuilder.AddTitle(question, Texts.RateQuestion, width);
        var q = question.content_!.transform;
        var hint = UiLayout.Label(q, Texts.RateHint, 22, TextAnchor.MiddleCenter, UiTheme.MutedText);
        hint.Centred(width, 104f, width - 80f, 60f);
        rate.rateStars = StarRow(q, rate, width, 180f);
        rate.remindLaterButton = UiLayout.SecondaryButton(q, Texts.RateRemindLater, rate.RemindMeLater, "RemindLater").Centred(width, 340f, 340f, 58f).gameObject;
        rate.noRemindButton = UiLayout.SecondaryButton(q, Texts.RateNever, rate.NoMorePlease, "NoRemind").Centred(width, 340f, 340f, 58f).gameObject;
        rate.noRemindButton.SetActive(false);

        var form = PopUpBuilder.Create(root.transform, "BadRatePopUp", new Vector2(width, 568f));
        PopUpBuilder.AddTitle(form, Texts.OpinionTitle, width);
        var f = form.content_!.transform;
        rate.badRateStars = StarRow(f, rate, width, 104f, 56f);
        UiLayout.Label(f, Texts.OpinionHint, 20, TextAnchor.MiddleCenter, UiTheme.MutedText).Centred(width, 176f, width - 80f, 52f);
        var text = UiFactory.CreateInputField(f, "", ContentType.Standard, characterLimit: 1000, name: "Opinion");
        text.lineType = LineType.MultiLineNewline;
        text.textComponent!.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.textComponent.alignment = TextAnchor.UpperLeft;
        ((Text)text.placeholder!).alignment = TextAnchor.UpperLeft;
        text.placeholder!.gameObject.AddComponent<AutoTranslateText>().Set(Texts.OpinionPlaceholder);
        text.Centred(width, 240f, width - 96f, 170f);
        rate.opinion = text;
        rate.opinionStatus = UiFactory.CreateLabel(f, "", 18, TextAnchor.MiddleCenter, UiTheme.MutedText, "Status");
        rate.opinionStatus.Centred(width, 414f, width - 96f, 40f);
        rate.sendButton = UiLayout.Button(f, Texts.OpinionSend, rate.SendOpinion, "Send").At(width - 48f - 250f, 470f, 250f, 58f);
        UiLayout.SecondaryButton(f, Texts.RateRemindLater, rate.RemindMeLater, "RemindLater").At(48f, 470f, 320f, 58f);

        var thanks = PopUpBuilder.Create(root.transform, "EmailSentMsg", new Vector2(620f, 330f));
        PopUpBuilder.AddTitle(thanks, Texts.OpinionThanksTitle, 620f);
        var t = thanks.content_!.transform;
        UiLayout.Label(t, Texts.OpinionThanks, 22, TextAnchor.MiddleCenter, UiTheme.TextColor).Centred(620f, 110f, 540f, 90f);
        UiLayout.Button(t, Texts.Ok, () => thanks.toggle(), "Ok").Centred(620f, 236f, 200f, 58f);

        rate.ratePopUp = question;
        rate.badRatePopUp = form;
        rate.emailSentMsg = thanks;
        root.SetActive(true);
        return rate;
    }

    static Transform StarRow(Transform parent, RateAppPopUp rate, float width, float y, float size = 96f)
    {
        var row = UiFactory.CreateObject("Stars", parent).GetComponent<UiRect>()!;
        float gap = size * 0.25f;
        float rowWidth = 5 * size + 4 * gap;
        row.Centred(width, y, rowWidth, size);
        for (int i = 0; i < 5; i++)
        {
            int value = i;
            var star = UiFactory.CreateImage(row.transform, new Color(1f, 0.8f, 0.2f), UiIcons.StarEmpty, "Star" + i);
            star.At(i * (size + gap), 0f, size, size);
            var button = star.gameObject.AddComponent<Button>();
            button.targetGraphic = star;
            button.onClick.AddListener(() => rate.SetScore(value));
        }
        return row.transform;
    }
}
