/*
 * Supplies the id constants that DefaultShapes pairs with row pictures and that ShapeLibrary uses
 * as unique lookup keys. Each value must stay distinct, because a repeated id makes the library
 * constructor throw.
 */
namespace BlockQuorvel.Core;

/// <summary>The ids of the standard shapes. Ids are compared ordinally.</summary>
public static class ShapeIds
{
    public const string Square1 = "O1";
    public const string Square2 = "O2";
    public const string Square3 = "O3";
    public const string Rect6H = "R6H";
    public const string Rect6V = "R6V";
    public const string Line2H = "I2H";
    public const string Line2V = "I2V";
    public const string Line3H = "I3H";
    public const string Line3V = "I3V";
    public const string Line4H = "I4H";
    public const string Line4V = "I4V";
    public const string Line5H = "I5H";
    public const string Line5V = "I5V";
    /// <summary>
    /// The last letter tells where the corner cell sits: A bottom left, B bottom right, C top left,
    /// D top right. The L5 ids follow the same scheme.
    /// </summary>
    public const string Corner3A = "L3A";
    public const string Corner3B = "L3B";
    public const string Corner3C = "L3C";
    public const string Corner3D = "L3D";
    /// <summary>
    /// Here each letter is one clockwise quarter turn of the one before, unlike the L3 ids; J4A to
    /// J4D turn likewise.
    /// </summary>
    public const string L4A = "L4A";
    public const string L4B = "L4B";
    public const string L4C = "L4C";
    public const string L4D = "L4D";
    public const string J4A = "J4A";
    public const string J4B = "J4B";
    public const string J4C = "J4C";
    public const string J4D = "J4D";
    public const string T4Up = "T4U";
    public const string T4Down = "T4D";
    public const string T4Left = "T4L";
    public const string T4Right = "T4R";
    public const string S4H = "S4H";
    public const string S4V = "S4V";
    public const string Z4H = "Z4H";
    public const string Z4V = "Z4V";
    public const string Corner5A = "L5A";
    public const string Corner5B = "L5B";
    public const string Corner5C = "L5C";
    public const string Corner5D = "L5D";
}
