/*
 * Names the text alignments; TextLabel starts at Center, not the enum's zero value, Left.
 */
namespace VrArcade.Engine.Ui;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
