using Quillmark.Engine;

namespace Quillmark;

/// <summary>Registers the object templates of every character, gimmick and effect under <see cref="TemplateNames"/>.</summary>
public static partial class CharacterTemplates
{
    /// <summary>
    /// The balance of a stage, in one place. The first stage starts with 3000 (the sixth with 9000). A row of about
    /// ten soldiers costs 1000, of fences about 100, of hydrants about 200; a gas canister costs 100 and a bomb 300.
    /// So a first-stage player can afford a soldier row, two fence rows, two hydrant rows, two canisters and two
    /// bombs (2400) and must choose what to repeat. A soldier row is the dearest row, the bomb the dearest single
    /// object; soldiers fire for 8 seconds, so money spent early is money gone.
    /// </summary>
    public static class Tuning
    {
        public const int ZOMBIE_HP = 12, ZOMBIE_DAMAGE = 1;
        public const float ZOMBIE_SPEED = 1.6f, ZOMBIE_MASS = 20f;
        public const int BIG_ZOMBIE_HP = 60, BIG_ZOMBIE_DAMAGE = 3;
        public const float BIG_ZOMBIE_SPEED = 1.1f, BIG_ZOMBIE_MASS = 60f;
        public const int KING_HP = 10;

        public const int SOLDIER_PRICE = 100, SOLDIER_HP = 3, SOLDIER_ATTACK = 2;
        public const float SOLDIER_SHOT_TIME = 0.5f, SOLDIER_LIFETIME = 8f, SOLDIER_RADIUS = 0.4f;
        public const int FENCE_PRICE = 15, FENCE_HP = 6;
        public const float FENCE_RADIUS = 0.5f;
        public const int HYDRANT_PRICE = 30, HYDRANT_HP = 5;
        public const float HYDRANT_RADIUS = 0.5f;
        public const int GAS_PRICE = 100;
        public const float GAS_TIME = 4f, GAS_RADIUS = 3.2f;
        public const int SHOCK_PRICE = 150;
        public const float SHOCK_TIME = 3f;
        public const int STUN_PRICE = 120;
        public const float STUN_TIME = 4f;
        public const int BOMB_PRICE = 300;
        public const int BLAST_DAMAGE = 24;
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

    /// <summary>
    /// Registers a template unless one of that name is registered already, so a host or a test that brings its
    /// own version of a template keeps it.
    /// </summary>
    static Template Define(string name, Func<GameObject> build, bool pooled = false)
    {
        if (Template.Find(name) is { } existing) return existing;
        var t = Template.Register(name, build);
        t.pooled = pooled;
        return t;
    }
}
