namespace Velmora.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,
    Password,
    IntegerNumber,
}
