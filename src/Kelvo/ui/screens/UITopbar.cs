using Kelvo.Engine;

namespace Kelvo;

/// <summary>The bar over the lobby and the bracket: the coin balance and the options button.</summary>
public sealed class UITopbar : Component
{
    public SceneObject? bg;
    public Button? coinButton;
    public Button? optionsButton;

    public static UITopbar? Instance => UISingleton<UITopbar>.Instance;

    /// <summary>Drawn over the pages, with background, coins and options.</summary>
    public void Show()
    {
        Front(true);
    }

    /// <summary>Drawn over the pages with the options button only.</summary>
    public void ShowOptionsButtonOnly()
    {
        Front(false);
    }

    void Front(bool full)
    {
        transform.SetAsLastSibling();
        sceneObject.SetActive(true);
        if (SceneObject.Exists(bg)) bg!.SetActive(full);
        if (Exists(coinButton)) coinButton!.sceneObject.SetActive(full);
        if (Exists(optionsButton)) optionsButton!.sceneObject.SetActive(true);
        UICoin.Refresh();
    }

    /// <summary>Off for the pages that carry no bar.</summary>
    public void Hide() => sceneObject.SetActive(false);

    /// <summary>The options button: the options page goes over the current one.</summary>
    public static void OpenOptions()
    {
        Sound.Play("button");
        if (UIPage.StackContains(UIOptions.PAGE)) return;
        UIPage.Push(UIOptions.PAGE);
    }
}
