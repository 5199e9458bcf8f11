using Kelvo.Engine;

namespace Kelvo;

/// <summary>A flat shirt in the editor: jersey colour, the name and the back number in the trim colour, as printed on the back.</summary>
public sealed class UIJerseyPreview : Component
{
    public Image? shirt;
    public Image? trim;
    public Text? playerName;
    public Text? number;

    public void Show(CharacterData d, Color jersey, Color line)
    {
        if (shirt != null) shirt.color = jersey;
        if (trim != null) trim.color = line;
        if (playerName != null) { playerName.text = d.name.ToUpperInvariant(); playerName.color = line; }
        if (number != null) { number.text = d.backNumber; number.color = line; }
    }
}
