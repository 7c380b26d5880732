using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Rendering;
using Platform.Runtime;
using Platform.Timing;
using Platform.Tweening;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// A dialog: a dimmed full-screen background and a content box that opens and closes with a tween.
/// <see cref="toggle"/> opens a closed pop-up and closes an open one; while it animates, further toggles
/// are dropped. Opening registers the pop-up as the one the back key closes (<see cref="popup_opened_"/>),
/// unless <see cref="back_to_close"/> is off. A pop-up can lift a UI element or draw 3D objects over its
/// background while it is open.
/// </summary>
public sealed class PopUp : Behaviour
{
    /// <summary>The length of every pop-up tween, in seconds.</summary>
    public const float duration = 0.5f;

    /// <summary>The layer highlighted 3D objects are drawn on by the pop-up's extra camera.</summary>
    public const int HighlightLayer = 20;

    static PopUp? opened;

    static PopUp() => Engine.Reseted += () => opened = null;

    /// <summary>The pop-up the back key closes: the last one opened with <see cref="back_to_close"/>, until any pop-up closes.</summary>
    public static PopUp? popup_opened_
    {
        get => opened is { } p && p ? p : null;
        set => opened = value;
    }

    // ----- settings -----

    /// <summary>The full-screen background behind the content.</summary>
    public Image? blackground_;
    /// <summary>Shows the render texture of a 3D highlight.</summary>
    public RawImage? raw_image_;
    /// <summary>The content box that is animated.</summary>
    public GameObject? content_;
    /// <summary>The background is shown and catches touches.</summary>
    public bool show_blackground_ = true;
    /// <summary>The background's touch trigger is enabled.</summary>
    public bool touch_to_continue_;
    /// <summary>Opening registers the pop-up for the back key.</summary>
    public bool back_to_close = true;
    public PopUpAnimation in_animation_type_ = PopUpAnimation.BOUNCE;
    public PopUpAnimation out_animation_type_ = PopUpAnimation.BOUNCE;
    public Ease openEase_ = Ease.OutBack;
    public Ease closeEase_ = Ease.InBack;
    /// <summary>When above 0, the pop-up closes itself this many seconds after it has finished opening.</summary>
    public float duration_;

    /// <summary>Called when opening starts, before the pop-up shows.</summary>
    public UiEvent OnStartOpen { get; } = new();
    /// <summary>Called when the opening animation has finished.</summary>
    public UiEvent OnOpen { get; } = new();
    /// <summary>Called when closing starts.</summary>
    public UiEvent OnStartClose { get; } = new();
    /// <summary>Called when the closing animation has finished, just before the pop-up hides.</summary>
    public UiEvent OnClose { get; } = new();

    // ----- run-time state -----

    /// <summary>False while an opening or closing animation runs.</summary>
    public bool enabled_ { get; private set; } = true;

    Vector3 start_scale_, start_position_;
    Color background_color_;
    GameObject? hl_element_;
    Transform? element_parent_;
    int element_index_;
    Vector3 element_position_;
    readonly List<GameObject> elements_3D_ = new();
    readonly List<int> elements_layer_ = new();
    GameObject? element_camera_;
    RenderTexture? render_text_;
    Routine? scheduledToggle;
    bool firstFrameDone;

    /// <summary>True while the pop-up is shown (opening, open or closing).</summary>
    public bool isShown => gameObject.activeSelf;

    /// <summary>The UI element lifted into the pop-up, if any.</summary>
    public GameObject? highlightedElement => hl_element_;

    /// <summary>The camera that draws highlighted 3D objects, once one has been highlighted.</summary>
    public Camera? highlightCamera => element_camera_ ? element_camera_!.GetComponent<Camera>() : null;

    /// <summary>Opens the pop-up if it is hidden, closes it if it is shown, after <paramref name="delay"/> seconds; ignored while it animates.</summary>
    public void toggle(float delay = 0f)
    {
        if (!enabled_ || !this) return;
        enabled_ = false;
        if (!gameObject.activeSelf) Open(delay);
        else Close(delay);
    }

    protected override void Start() => FirstFrame();

    void FirstFrame()
    {
        if (firstFrameDone) return;
        firstFrameDone = true;
        if (blackground_ is { } background && background)
        {
            if (background.GetComponent<PointerTrigger>() is { } trigger) trigger.enabled = touch_to_continue_;
            background.raycastTarget = show_blackground_;
            if (!show_blackground_) background.color = new Color(0f, 0f, 0f, 0f);
        }
        // A timed pop-up goes by itself; the trigger keeps the state it was given above.
        if (duration_ > 0f) touch_to_continue_ = false;
    }

    void Open(float delay)
    {
        if (back_to_close) popup_opened_ = this;
        OnStartOpen.Invoke();
        UiSounds.Play(UiSound.POP);

        gameObject.SetActive(true);
        // The first frame's setup must come before the colours are taken, or a hidden background
        // would be remembered (and brought back) with its visible colour.
        FirstFrame();
        var content = content_ is { } c && c ? c.transform : null;
        if (content is not null)
        {
            start_scale_ = content.localScale;
            start_position_ = content.position;
        }
        if (blackground_ is { } bg && bg) background_color_ = bg.color;

        var sequence = Tween.Sequence().SetTarget(this);
        sequence.AppendInterval(delay);
        bool animated = in_animation_type_ != PopUpAnimation.NONE;
        if (animated && show_blackground_ && blackground_ is { } background && background)
            sequence.Append(background.TweenFade(background_color_.a, duration).From(0f));
        if (animated && content is not null)
            sequence.Join(ContentTween(content, in_animation_type_).From().SetEase(openEase_));
        sequence.OnComplete(() =>
        {
            OnOpen.Invoke();
            enabled_ = true;
            if (duration_ > 0f) scheduledToggle = Invoke(() => toggle(), duration_);
            SetButtonsEnabled(true);
        });

        if (raw_image_ is { } raw && raw && raw.texture is not null) raw.gameObject.SetActive(true);
    }

    void Close(float delay)
    {
        scheduledToggle?.Stop();
        scheduledToggle = null;
        popup_opened_ = null;
        SetButtonsEnabled(false);

        UiSounds.Play(UiSound.BUTTON3);
        OnStartClose.Invoke();
        resetUIHighlight();

        var content = content_ is { } c && c ? c.transform : null;
        var sequence = Tween.Sequence().SetTarget(this);
        sequence.AppendInterval(delay);
        bool animated = out_animation_type_ != PopUpAnimation.NONE;
        if (animated && show_blackground_ && blackground_ is { } background && background)
            sequence.Append(background.TweenFade(0f, duration));
        if (animated && content is not null)
            sequence.Join(ContentTween(content, out_animation_type_).SetEase(closeEase_));
        sequence.OnComplete(() =>
        {
            if (content is not null && content)
            {
                content.localScale = start_scale_;
                content.position = start_position_;
            }
            if (blackground_ is { } bg && bg) bg.color = background_color_;
            reset3DHighlight();
            OnClose.Invoke();
            enabled_ = true;
            gameObject.SetActive(false);
        });
    }

    /// <summary>The content's tween towards the animation's value (closing); opening plays it as a "from" tween.</summary>
    static Tweener<Vector3> ContentTween(Transform content, PopUpAnimation animation)
    {
        var size = content.GetComponent<UiRect>() is { } rect ? rect.screenRect.size : Vector2.Zero;
        var position = content.position;
        return animation switch
        {
            PopUpAnimation.SHOWUP_HORIZONTAL => content.TweenScale(content.localScale with { Y = 0f }, duration),
            // Screen space runs from the top left with y downwards: off the left edge, above the top, below the bottom.
            PopUpAnimation.SLIDE_LEFT => content.TweenMove(position with { X = -0.5f * size.X }, duration),
            PopUpAnimation.SLIDE_DOWN => content.TweenMove(position with { Y = -0.5f * size.Y }, duration),
            PopUpAnimation.SLIDE_UP => content.TweenMove(position with { Y = Screen.height + 0.5f * size.Y }, duration),
            _ => content.TweenScale(0.5f, duration),
        };
    }

    void SetButtonsEnabled(bool on)
    {
        foreach (var button in gameObject.GetComponentsInChildren<Button>(includeInactive: true)) button.enabled = on;
    }

    // ----- lifting a UI element above the background -----

    /// <summary>Moves a UI element into the pop-up, above its background, and tweens it to <paramref name="new_position"/> unless that is zero.</summary>
    public void highlightUIElement(GameObject element, Vector3 new_position)
    {
        if (element is null || !element) return;
        resetUIHighlight();
        hl_element_ = element;
        element_parent_ = element.transform.parent;
        element_index_ = element.transform.GetSiblingIndex();
        element_position_ = element.transform.localPosition;
        element.transform.SetParent(transform, worldPositionStays: true);
        if (new_position != Vector3.Zero)
            element.transform.TweenMove(new_position, duration).SetEase(Ease.OutBack);
    }

    /// <summary>Puts a lifted UI element back where it came from.</summary>
    public void resetUIHighlight()
    {
        if (hl_element_ is not { } element) return;
        hl_element_ = null;
        if (!element) return;
        Tweens.Kill(element.transform);
        element.transform.SetParent(element_parent_, worldPositionStays: true);
        element.transform.SetSiblingIndex(element_index_);
        element.transform.TweenLocalMove(element_position_, duration).SetEase(Ease.InBack);
    }

    // ----- drawing 3D objects over the background -----

    /// <summary>Draws a 3D object over the background through an extra camera; undone when the pop-up has closed.</summary>
    public void highlight3DElement(GameObject element) => highlight3DElement([element]);

    /// <summary>Draws 3D objects over the background through an extra camera; undone when the pop-up has closed.</summary>
    public void highlight3DElement(IReadOnlyList<GameObject> elements)
    {
        reset3DHighlight();
        var view = Camera.main;
        if (element_camera_ is null || !element_camera_)
        {
            element_camera_ = new GameObject("PopUp highlight camera");
            element_camera_.AddComponent<Camera>();
            if (view is not null) element_camera_.transform.SetParent(view.transform, worldPositionStays: false);
        }
        var camera = element_camera_.GetComponent<Camera>()!;
        if (view is not null) camera.fieldOfView = view.fieldOfView;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.cullingMask = LayerMask.Of(HighlightLayer);
        camera.transform.localPosition = Vector3.Zero;
        camera.transform.localRotation = Quaternion.Identity;

        foreach (var element in elements)
        {
            if (element is null || !element) continue;
            elements_3D_.Add(element);
            elements_layer_.Add(element.layer);
            foreach (var go in RendererObjects(element)) go.layer = HighlightLayer;
        }

        if (render_text_ is null)
        {
            render_text_ = new RenderTexture(Screen.width, Screen.height, 16);
            camera.targetTexture = render_text_;
            if (raw_image_ is { } raw && raw) raw.texture = render_text_;
        }
    }

    /// <summary>Gives highlighted 3D objects their layers back; the camera and its texture stay for the next highlight.</summary>
    public void reset3DHighlight()
    {
        for (int i = 0; i < elements_3D_.Count; i++)
        {
            if (!elements_3D_[i]) continue;
            foreach (var go in RendererObjects(elements_3D_[i])) go.layer = elements_layer_[i];
        }
        elements_3D_.Clear();
        elements_layer_.Clear();
    }

    static IEnumerable<GameObject> RendererObjects(GameObject root)
        => root.SelfAndDescendants().Where(go => go.GetComponent<Renderer>() is not null);
}
