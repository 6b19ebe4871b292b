namespace Quillmark;

/// <summary>Game-wide constants: canvas, camera, stage count and the physics layers.</summary>
public static class CommonDefines
{
    public const float FADE_OUT_TIME = 0.2f;
    public const string GAME_VERSION = "0.1";
    public const float GAME_CANVAS_WIDTH = 720f;
    public const float GAME_CANVAS_HEIGHT = 1280f;
    public const float GAME_CAMERA_FAR = 200f;
    public const int STAGE_COUNT = 6;

    public const int OBJ_LAYER_DEFAULT = 0;
    public const int OBJ_LAYER_DRAWLINE_RAYCAST = 8;
    public const int OBJ_LAYER_PLANE = 9;
    public const int OBJ_LAYER_WALL = 10;
    public const int OBJ_LAYER_DRAW_AREA = 11;
    public const int OBJ_LAYER_PLAYER = 15;
    public const int OBJ_LAYER_ENEMY = 16;
    public const int OBJ_LAYER_PLAYER_BULLET = 17;
    public const int OBJ_LAYER_TRAP = 18;
    public const int OBJ_LAYER_SOLDIER = 19;
    public const int OBJ_LAYER_DEAD_OBJ = 20;
    public const int OBJ_LAYER_PUSH_WATER = 21;
    public const int OBJ_LAYER_TEAR_GAS = 22;
    public const int OBJ_LAYER_BOMB = 23;
    public const int OBJ_LAYER_BIG_ENEMY = 24;
    public const int OBJ_LAYER_LINE = 25;
    public const int OBJ_LAYER_EVENT = 31;
}

/// <summary>The kind of status change a wave event carries.</summary>
public enum StatusType
{
    STATUS_TYPE_NONE = 0,
    STATUS_TYPE_ATTACK = 1,
    STATUS_TYPE_DEFENSE = 2,
    STATUS_TYPE_ZOMBIE_SPEED = 3,
    STATUS_TYPE_MONEY = 4,
}

/// <summary>The kind of wave event.</summary>
public enum EventType
{
    EVENT_TYPE_NONE = 0,
    EVENT_TYPE_ANGRY1 = 1,
}

/// <summary>
/// Where every arena is seen from. The Game scene's camera rig uses these values and every stage is laid
/// out for them, so they live in one place.
/// </summary>
public static class ArenaView
{
    /// <summary>World position of the main camera.</summary>
    public static readonly System.Numerics.Vector3 CAMERA_POSITION = new(0f, 21f, -15f);
    /// <summary>The point the main camera looks at.</summary>
    public static readonly System.Numerics.Vector3 CAMERA_LOOK_AT = new(0f, 0f, 4f);
    /// <summary>Vertical field of view, degrees.</summary>
    public const float CAMERA_FOV = 50f;
}
