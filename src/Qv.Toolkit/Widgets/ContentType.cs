namespace Qv.Toolkit.Widgets;

public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Letters, digits and the symbols an address may hold (<c>@ . _ - + ! # $ % &amp; ' * / = ? ^ ` { | } ~</c>); no spaces.</summary>
    EmailAddress,

    /// <summary>Digits, with one minus sign in front.</summary>
    IntegerNumber,

    /// <summary>Digits, one minus sign in front and one decimal separator, ',' or '.'.</summary>
    DecimalNumber,

    /// <summary>Any printable character, shown masked; the text cannot be copied out.</summary>
    Password,
}
