using Platform.Core;
using Platform.Diagnostics;
using Platform.UI;

namespace Game.Ui;

/// <summary>A language drop-down that, for now, only writes its choice to the log.</summary>
public sealed class LocalizationDropDown : Behaviour
{
    public Dropdown? dropDown;

    protected override void Start()
    {
        dropDown = GetComponent<Dropdown>();
        dropDown?.onValueChanged.AddListener(DropdownValueChanged);
    }

    public void DropdownValueChanged(int index) => Log.Info("Cambio a " + index);
}
