namespace Quillmark;

/// <summary>
/// The names under which object templates are registered. Content files (stages, waves) name templates by
/// these strings; code uses the constants.
/// </summary>
public static class TemplateNames
{
    public const string ZOMBIE = "Zombie";
    public const string BIG_ZOMBIE = "BigZombie";
    public const string KING = "King";
    public const string SOLDIER = "Soldier";
    public const string BULLET = "Bullet";
    public const string BULLET_HIT = "BulletHit";
    public const string FENCE = "Fence";
    public const string FIRE_HYDRANT = "FireHydrant";
    public const string TEAR_GAS = "TearGas";
    public const string ELECTRIC_SHOCK = "ElectricShock";
    public const string STUN_GRENADE = "StunGrenade";
    public const string BOMB = "Bomb";
    public const string EXPLODE = "Explode";
    public const string PORTAL = "Portal";
}
