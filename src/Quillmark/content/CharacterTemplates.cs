namespace Quillmark;

/// <summary>Registers the object templates of every character, gimmick and effect under <see cref="TemplateNames"/>.</summary>
public static partial class CharacterTemplates
{
    public static void Register() { }
}
