/*
 * Groups the battle messages that travel over EventBus. Each nested class is its own message type,
 * and its static SendEventMessage builds a new instance, copies the arguments into the public
 * fields and passes it to the bus in one call. Nothing is kept here between sends.
 */
using System.Numerics;
using Framework.Events;

/// <summary>Game-play events for the downloaded game's own use: the shell neither sends nor hears them.</summary>
public class BattleEventDefine
{
    public class ScoreChange : IEventMessage
    {
        /// <summary>
        /// Passed on exactly as the caller gives it; nothing is added up or range-checked here.
        /// </summary>
        public int CurrentScores;

        public static void SendEventMessage(int currentScores) => EventBus.SendMessage(new ScoreChange { CurrentScores = currentScores });
    }

    /// <summary>
    /// Carries no data, so its type is the whole message. It is separate from
    /// SnakeGame.GameOverEvent, which is what stops the snake.
    /// </summary>
    public class GameOver : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new GameOver());
    }

    public class EnemyDead : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) => EventBus.SendMessage(new EnemyDead { Position = position, Rotation = rotation });
    }

    /// <summary>
    /// Has the same fields as EnemyDead; only the class tells whose death it reports.
    /// </summary>
    public class PlayerDead : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) => EventBus.SendMessage(new PlayerDead { Position = position, Rotation = rotation });
    }

    public class AsteroidExplosion : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) => EventBus.SendMessage(new AsteroidExplosion { Position = position, Rotation = rotation });
    }

    public class EnemyFireBullet : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) => EventBus.SendMessage(new EnemyFireBullet { Position = position, Rotation = rotation });
    }

    /// <summary>
    /// Mirrors EnemyFireBullet field for field, so the shooter's side is known from the message
    /// type alone.
    /// </summary>
    public class PlayerFireBullet : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) => EventBus.SendMessage(new PlayerFireBullet { Position = position, Rotation = rotation });
    }
}
