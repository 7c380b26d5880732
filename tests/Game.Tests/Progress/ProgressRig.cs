/*
 * Builds in code the pieces of UI that the profile tests act on and read. Each Build method
 * creates a canvas, adds the labels, fields and pop-ups, and wires them into the component under
 * test, WalletPanel or ProfileMenu. The returned rig holds the same objects as the component, so a
 * test sees directly what the game wrote or opened. NameMenuRig borrows WalletRig.PopUp for its
 * own pop-up.
 */
using Game.Progress;
using Platform.Core;
using Platform.UI;

namespace Game.Tests.Progress;

/// <summary>The wallet's top bar and pop-ups, as a menu or game scene would hold them.</summary>
public sealed class WalletRig
{
    public required WalletPanel panel;
    public required GameObject topBar;
    public required Text amount;
    public required Text confirmText;
    public required Text coinsWinnedText;
    public required InstantPopUp confirm;
    public required InstantPopUp noCoins;
    public required InstantPopUp coinsWon;
    public required InstantPopUp noConnection;

    public static WalletRig Build()
    {
        var canvas = UiFactory.CreateCanvas("Wallet");
        var root = UiFactory.CreateObject("WalletPanel", canvas.transform);
        // Kept inactive during the building, so the panel does not become active before its fields
        // are set. Switching it on is the last step.
        root.SetActive(false);
        var topBar = UiFactory.CreatePanel(root.transform, new(240f, 60f), name: "TopBar").gameObject;
        var amount = UiFactory.CreateLabel(topBar.transform, "", name: "Amount");
        var confirm = PopUp(root, "ConfirmBuy");
        // The text is a child of its pop-up, so it appears and disappears with it.
        var confirmText = UiFactory.CreateLabel(confirm.transform, "", name: "ConfirmText");
        var coinsWon = PopUp(root, "CoinsWinned");
        var coinsWinnedText = UiFactory.CreateLabel(coinsWon.transform, "", name: "CoinsWinnedText");
        var rig = new WalletRig
        {
            panel = root.AddComponent<WalletPanel>(),
            topBar = topBar,
            amount = amount,
            confirmText = confirmText,
            coinsWinnedText = coinsWinnedText,
            confirm = confirm,
            noCoins = PopUp(root, "NoEnoughCoins"),
            coinsWon = coinsWon,
            noConnection = PopUp(root, "NoConexion"),
        };
        // The panel gets the very objects the rig exposes. A field left out here would stay null
        // in the panel even though the rig holds the object.
        var panel = rig.panel;
        panel.topBar = topBar;
        panel.walletAmountText = amount;
        panel.confirmBuyPopUp = rig.confirm;
        panel.noEnoughCoinsPopUp = rig.noCoins;
        panel.CoinsWinnedPopUp = rig.coinsWon;
        panel.NoConexionPopUp = rig.noConnection;
        panel.confirmText = confirmText;
        panel.coinsWinnedText = coinsWinnedText;
        root.SetActive(true);
        return rig;
    }

    /// <summary>
    /// Makes a pop-up that starts out closed: the component is added first, and then its object is
    /// switched off.
    /// </summary>
    public static InstantPopUp PopUp(GameObject parent, string name)
    {
        var go = UiFactory.CreateObject(name, parent.transform);
        var popUp = go.AddComponent<InstantPopUp>();
        go.SetActive(false);
        return popUp;
    }
}

/// <summary>The main menu's name pop-up with its save button.</summary>
public sealed class NameMenuRig
{
    public required ProfileMenu menu;
    public required InstantPopUp popUp;
    public required InputField nameInput;

    public static NameMenuRig Build()
    {
        var canvas = UiFactory.CreateCanvas("Menu");
        var popUp = WalletRig.PopUp(canvas.gameObject, "SetupNamePopUp");
        var nameInput = UiFactory.CreateInputField(popUp.transform, "name");
        // The menu sits on the pop-up's own inactive object, so its two fields are set before it
        // can become active.
        var menu = popUp.gameObject.AddComponent<ProfileMenu>();
        menu.namePopUp = popUp;
        menu.nameInput = nameInput;
        // Wires the button as a scene would, though tests can also call saveProfile directly.
        UiFactory.CreateButton(popUp.transform, "Save", menu.saveProfile);
        return new NameMenuRig { menu = menu, popUp = popUp, nameInput = nameInput };
    }
}
