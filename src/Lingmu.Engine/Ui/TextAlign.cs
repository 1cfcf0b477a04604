/*
 * Names the text alignments a Label can take; Label starts at Center, not the zero value Left.
 */
namespace Lingmu.Engine.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
