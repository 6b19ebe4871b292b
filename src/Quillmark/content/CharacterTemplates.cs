using Quillmark.Engine;

namespace Quillmark;

/// <summary>Registers the object templates of every character, gimmick and effect under <see cref="TemplateNames"/>.</summary>
public static partial class CharacterTemplates
{
    /// <summary>
    /// The balance of a stage, in one place. Start money is 30000: two rows of soldiers (about 8 each), three of
    /// fences, two of hydrants, two gas canisters and two bombs come to about 24000, so a player can build a few
    /// of each and has to choose. A soldier row is the dearest row, the bomb the dearest single object.
    /// </summary>
    public static class Tuning
    {
        public const int ZOMBIE_HP = 12, ZOMBIE_DAMAGE = 1;
        public const float ZOMBIE_SPEED = 1.6f, ZOMBIE_MASS = 20f;
        public const int BIG_ZOMBIE_HP = 60, BIG_ZOMBIE_DAMAGE = 3;
        public const float BIG_ZOMBIE_SPEED = 1.1f, BIG_ZOMBIE_MASS = 60f;
        public const int KING_HP = 10;

        public const int SOLDIER_PRICE = 500, SOLDIER_HP = 3, SOLDIER_ATTACK = 2;
        public const float SOLDIER_SHOT_TIME = 0.25f, SOLDIER_LIFETIME = 8f, SOLDIER_RADIUS = 0.4f;
        public const int FENCE_PRICE = 150, FENCE_HP = 6;
        public const float FENCE_RADIUS = 0.5f;
        public const int HYDRANT_PRICE = 300, HYDRANT_HP = 5;
        public const float HYDRANT_RADIUS = 0.5f;
        public const int GAS_PRICE = 1500;
        public const float GAS_TIME = 4f, GAS_RADIUS = 2.6f;
        public const int SHOCK_PRICE = 1500;
        public const float SHOCK_TIME = 3f;
        public const int STUN_PRICE = 1200;
        public const float STUN_TIME = 4f;
        public const int BOMB_PRICE = 3000;
        public const int BLAST_DAMAGE = 15;
        public const float BLAST_RADIUS = 4f;
    }

    public static void Register()
    {
        RegisterCharacters();
        RegisterGimmicks();
        RegisterEffects();
        CharacterGallery.Register();
    }

    /// <summary>Each of the three stage looks, in <see cref="StageManager.EnumModelType"/> order.</summary>
    static readonly string[] ModelNames = ["Model_Normal", "Model_Cute", "Model_Normal2"];

    static T Add<T>(GameObject go) where T : Component, new() => go.AddComponent<T>();
}
