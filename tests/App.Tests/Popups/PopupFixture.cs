using CityWalk.Engine;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;
using Generics.Variables;

namespace CityWalk.App.Tests.Popups;

/// <summary>A fresh engine with the root scene's popup service built and awake, and the overlay events it raised.</summary>
internal sealed class PopupFixture
{
    /// <param name="catchCallbackExceptions">True: a throwing callback is logged, as in the app.</param>
    /// <param name="localization">Translates the dialogs' own texts.</param>
    public PopupFixture(bool catchCallbackExceptions = false, CityWalk.Platform.Localization.LocalizationStore? localization = null)
    {
        Host = new HeadlessHost(catchCallbackExceptions: catchCallbackExceptions);
        UiSystem.For(Host.Engine).screenSize = new System.Numerics.Vector2(540, 960);
        Builder = new PopupDialogBuilder(Host.Engine, localization).Build(Progress);
        Builder.popups.SetActive(true);
        PopupController.m_OnShowOverlay.AddListener(Overlay.Add);
        BlockingOverlayController.m_OnShowOverlay.AddListener(Blocking.Add);
        Driver = new UiDriver(Host);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public FloatVariable Progress { get; } = new();
    public PopupDialogBuilder Builder { get; }
    public UiDriver Driver { get; }
    public PopupController Controller => Builder.controller;

    /// <summary>What PopupController.m_OnShowOverlay was raised with, in order.</summary>
    public List<bool> Overlay { get; } = new();

    /// <summary>What BlockingOverlayController.m_OnShowOverlay was raised with, in order.</summary>
    public List<bool> Blocking { get; } = new();

    public GameObject Dialog(string name) => Builder.popups.transform.Find(name)!.gameObject;

    public bool Shown(string name) => Dialog(name).activeSelf;

    public string[] ShownDialogs() =>
        Enumerable.Range(0, Builder.popups.transform.childCount)
            .Select(i => Builder.popups.transform.GetChild(i).gameObject)
            .Where(d => d.activeSelf).Select(d => d.name).ToArray();

    public string Text(string path) => Builder.popups.transform.Find(path)!.GetComponent<Text>()!.text;

    public void Tap(string path) => Driver.Tap(PopupDialogBuilder.POPUPS + "/" + path);
}
