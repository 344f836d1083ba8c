namespace Qv.Translations.Core;

/// <summary>An object that fills its language-dependent texts once, under keys made of a type name and fixed suffixes.</summary>
public interface ITranslatable
{
    void SetupTranslation(string typeName);
}
