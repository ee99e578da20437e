/*
 * Picks how a Condition tests its parameter; a default Condition gets IsTrue.
 */
namespace UpTheFlue.Platform;

public enum Compare
{
    IsTrue,
    IsFalse,
    Equals,
    NotEquals,
    Greater,
    Less,
}
