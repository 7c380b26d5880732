using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Runtime;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// Keeps children from following an outside link: the link opens only when a small multiplication is
/// answered exactly (the decimal product and nothing else: no blanks, no leading zeros).
/// </summary>
public sealed class ParentalGate : Behaviour
{
    /// <summary>The http or https address this gate guards.</summary>
    public string url_ = "";
    public Text? operation_text_, incorrect_text_;
    public InputField? result_;
    public int value1_, value2_;

    /// <summary>Where the numbers come from; tests give it a seed.</summary>
    public static Random random { get; set; } = new();

    static ParentalGate() => Engine.Reseted += () => random = new Random();

    protected override void OnEnable()
    {
        value1_ = random.Next(1, 5);
        value2_ = random.Next(1, 5);
        if (operation_text_ is { } operation && operation) operation.text = value1_ + " x " + value2_ + " =";
        if (result_ is { } field && field) field.text = "";
        if (incorrect_text_ is { } wrong && wrong) wrong.gameObject.SetActive(false);
    }

    /// <summary>True when <paramref name="answer"/> is exactly the product, written in decimal.</summary>
    public bool IsCorrect(string? answer) => answer == (value1_ * value2_).ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the link and closes the gate's pop-up for the right answer; shows the wrong-answer line otherwise.</summary>
    public void checkResult()
    {
        if (IsCorrect(result_?.text))
        {
            DeviceInfo.OpenURL(url_);
            if (incorrect_text_ is { } wrong && wrong) wrong.gameObject.SetActive(false);
            if (GetComponentInParent<PopUp>() is { isShown: true } popUp) popUp.toggle();
            return;
        }
        if (incorrect_text_ is { } shown && shown) shown.gameObject.SetActive(true);
    }

    // ----- building the gate -----

    /// <summary>Builds a hidden pop-up holding a gate for <paramref name="url"/> below <paramref name="canvas"/>.</summary>
    public static PopUp Create(Transform canvas, string url)
    {
        const float width = 640f, height = 470f;
        var popUp = PopUpBuilder.Create(canvas, "ParentalGate", new Vector2(width, height));
        popUp.touch_to_continue_ = true;
        PopUpBuilder.AddTitle(popUp, Texts.GateTitle, width);
        var content = popUp.content_!.transform;
        UiLayout.Label(content, Texts.GateQuestion, 22, TextAnchor.MiddleCenter, UiTheme.MutedText).Centred(width, 100f, width - 80f, 56f);

        var operation = UiFactory.CreateLabel(content, "", 44, TextAnchor.MiddleRight, UiTheme.TextColor, "Operation");
        operation.fontStyle = FontStyle.Bold;
        operation.At(80f, 182f, 260f, 70f);
        var answer = UiFactory.CreateInputField(content, "", ContentType.Standard, characterLimit: 4, name: "Answer");
        answer.placeholder!.gameObject.AddComponent<AutoTranslateText>().Set(Texts.GateAnswerHint);
        answer.textComponent!.fontSize = 34;
        answer.At(360f, 186f, 160f, 62f);

        var wrong = UiLayout.Label(content, Texts.GateWrong, 20, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.4f), "Incorrect");
        wrong.Centred(width, 270f, width - 80f, 36f);

        var gate = content.gameObject.AddComponent<ParentalGate>();
        gate.url_ = url;
        gate.operation_text_ = operation;
        gate.incorrect_text_ = wrong;
        gate.result_ = answer;
        UiLayout.Button(content, Texts.GateConfirm, gate.checkResult, "Confirm").Centred(width, 340f, 260f, 60f);
        return popUp;
    }
}
