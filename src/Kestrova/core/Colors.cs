namespace Kestrova.Core;

/// <summary>Names of the log text colours; the name of a value is the colour's text in a coloured message.</summary>
public enum Colors
{
    aqua,
    black,
    blue,
    brown,
    cyan,
    darkblue,
    fuchsia,
    green,
    grey,
    lightblue,
    lime,
    magenta,
    maroon,
    navy,
    olive,
    purple,
    red,
    silver,
    teal,
    white,
    yellow,
}
