namespace Kelvo.Engine;

/// <summary>Anything that shows a line of text (a label widget); helpers write to it without knowing the widget.</summary>
public interface ITextDisplay
{
    string text { get; set; }
}

/// <summary>
/// A label that can also take a font by name (the interface's text widget implements it); localised labels
/// set the font of the language in force through it.
/// </summary>
public interface IFontNameDisplay
{
    string? fontName { get; set; }
}
