namespace Kelvo.Engine;

/// <summary>Anything that shows a line of text (a label widget); helpers write to it without knowing the widget.</summary>
public interface ITextDisplay
{
    string text { get; set; }
}
