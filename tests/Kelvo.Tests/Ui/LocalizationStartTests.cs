/*
 * Checks that loading the main scene settles the language by itself, from the stored preference
 * or, without one, from the device.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

public class LocalizationStartTests : UiFixture
{
    [Fact]
    public void The_stored_language_is_loaded_as_the_main_scene_starts()
    {
        Prefs.SetString(UserData.LANGUAGE, "Korean");
        SceneManager.LoadScene(MainScene.NAME);
        Frame();
        var m = World.FindObjectOfType<LocalizationManager>(includeInactive: true)!;
        // Checked before GetLocalizedText is called, since a lookup can load the table itself and
        // would hide a start that did not.
        Assert.NotNull(m.localizedTexts);
        Assert.Equal(Language.Korean, m.reactiveLanguage.CurrentValue);
        Assert.Equal("게임을 종료할까요?", m.GetLocalizedText("QUIT GAME?"));
    }

    [Fact]
    public void A_first_start_stores_the_device_language()
    {
        DeviceLanguage.Override = "ChineseTraditional";
        Assert.False(Prefs.HasKey(UserData.LANGUAGE));
        SceneManager.LoadScene(MainScene.NAME);
        Frame();
        Assert.Equal("ChineseTraditional", Prefs.GetString(UserData.LANGUAGE, ""));
    }
}
