using System.Numerics;
using Engine;
using SnakeGame;
using Xunit;

namespace Shell.Tests.Games.Snake;

public sealed class SteeringTests
{
    /// <summary>
    /// Keys held in each frame (frames split by ';', keys by ',', '-' for none) and the directions (hor,ver) that
    /// the frame's <see cref="DirInputEvent"/> carries.
    /// </summary>
    [Theory]
    [InlineData("no key: the event still comes every frame", "- ; - ; -", "0,0 ; 0,0 ; 0,0")]
    [InlineData("each key of each list", "D ; - ; A ; - ; W ; - ; S ; -", "1,0 ; 0,0 ; -1,0 ; 0,0 ; 0,1 ; 0,0 ; 0,-1 ; 0,0")]
    [InlineData("arrow keys", "Right ; - ; Left ; - ; Up ; - ; Down ; -", "1,0 ; 0,0 ; -1,0 ; 0,0 ; 0,1 ; 0,0 ; 0,-1 ; 0,0")]
    [InlineData("a held key keeps its direction", "D ; D ; D", "1,0 ; 1,0 ; 1,0")]
    [InlineData("left and right in one frame give left", "A,D ; A,D", "-1,0 ; -1,0")]
    [InlineData("up and down in one frame give down", "W,S ; W,S", "0,-1 ; 0,-1")]
    [InlineData("the latest press wins, releasing it falls back to the key still held", "D ; D,A ; D ; -", "1,0 ; -1,0 ; 1,0 ; 0,0")]
    [InlineData("the latest press wins the other way round", "A ; A,D ; A ; -", "-1,0 ; 1,0 ; -1,0 ; 0,0")]
    [InlineData("the first key of a list decides: W released while Up held gives 0 and stays 0", "W,Up ; Up ; Up ; Up", "0,1 ; 0,0 ; 0,0 ; 0,0")]
    [InlineData("the first key of a list decides: a later key pressed while the first is held does nothing", "W ; W,Up ; W,Up", "0,1 ; 0,1 ; 0,1")]
    [InlineData("releasing the first key of a list gives its state even while the second key is held", "Down ; Down,W ; Down,W,Up ; Down,Up", "0,-1 ; 0,1 ; 0,1 ; 0,-1")]
    [InlineData("both axes at once", "D,W ; D,W ; W ; -", "1,1 ; 1,1 ; 0,1 ; 0,0")]
    [InlineData("a press and its release in consecutive frames", "Left ; - ; Right ; -", "-1,0 ; 0,0 ; 1,0 ; 0,0")]
    public void Keys_become_directions_kept_from_frame_to_frame(string what, string frames, string expected)
    {
        using var run = SnakeRun.Bare();
        var held = new HashSet<Key>();
        foreach (var frame in Split(frames))
        {
            var keys = frame == "-" ? [] : frame.Split(',').Select(Enum.Parse<Key>).ToHashSet();
            foreach (var key in held.Except(keys))
            {
                run.Host.Input.Release(key);
            }

            foreach (var key in keys)
            {
                run.Host.Input.Press(key);
            }

            held = keys;
            run.Host.RunFrame();
        }

        var seen = run.Events<DirInputEvent>().Select(e => $"{e.hor},{e.ver}");
        Assert.True(Split(expected).SequenceEqual(seen), $"{what}: {string.Join(" ; ", seen)}");
    }

    /// <summary>
    /// Turns of a snake of <c>segments</c> segments, moving right at first. The script holds inputs (hor,ver) fed to
    /// the snake as a frame's directions, and '>' for a step; the answer is the pending direction at the end.
    /// With two or more segments a turn is judged against the last step made, so two quick turns never point the
    /// head back into the neck.
    /// </summary>
    [Theory]
    [InlineData(1, "-1,0", "left")] // one segment turns back at once
    [InlineData(1, "-1,1", "left")] // horizontal input wins
    [InlineData(1, "0,-1", "down")]
    [InlineData(1, "0,0", "right")]
    [InlineData(1, "0,1 ; > ; 0,-1", "down")] // still one segment after a step
    [InlineData(2, "0,1", "up")] // before the first step the last step counts as right
    [InlineData(2, "0,-1", "down")]
    [InlineData(2, "-1,0", "right")] // the reverse is ignored
    [InlineData(2, "1,0", "right")]
    [InlineData(2, "0,0", "right")]
    [InlineData(3, "0,1 ; -1,0", "up")] // up then left within one step: stays up instead of reversing
    [InlineData(3, "0,1 ; 0,-1", "down")] // the latest of two turns across wins
    [InlineData(3, "0,1 ; -1,0 ; 0,-1", "down")]
    [InlineData(3, "0,1 ; > ; -1,0", "left")] // after the step up a horizontal turn is taken
    [InlineData(3, "0,1 ; > ; 0,-1", "up")] // and vertical input is ignored
    [InlineData(3, "0,1 ; > ; 1,0 ; 0,-1", "right")] // right then down while moving up: stays right
    [InlineData(3, "0,1 ; > ; 1,0 ; -1,0", "left")]
    [InlineData(3, "1,1 ; 1,1 ; 1,1", "up")] // holding both axes: the turn across the last step, every frame
    [InlineData(3, "1,1 ; > ; 1,1 ; 1,1", "right")]
    [InlineData(4, "0,-1 ; > ; -1,0 ; > ; 0,1", "up")] // a U-turn over two steps
    public void A_longer_snake_turns_only_across_its_last_step(int segments, string script, string expected)
    {
        using var log = CaptureLogSink.Attach();
        var snake = new SnakeGame.Snake();
        for (var i = 0; i < segments; i++)
        {
            snake.Bigger(i);
        }

        foreach (var entry in Split(script))
        {
            if (entry == ">")
            {
                snake.Move();
                continue;
            }

            var parts = entry.Split(',').Select(int.Parse).ToArray();
            snake.GetMoveDir(parts[0], parts[1]);
        }

        Assert.Equal(Direction(expected), snake.NextMoveDir);
    }

    [Fact]
    public void Up_then_left_within_one_step_period_turns_the_snake_up_and_then_left_instead_of_into_its_neck()
    {
        // A frame of 1/16 s: steps in frames 6, 12, 18 with free frames between them.
        using var run = SnakeRun.Arranged([(5, 5), (5, 4), (5, 3)], food: (10, 10), delta: 1f / 16f);
        Assert.True(run.RunToNextStep());
        Assert.Equal((5, 6), run.HeadCell());

        run.Host.Input.Press(Key.Up);
        run.Host.RunFrame();
        run.Host.Input.Release(Key.Up);
        run.Host.Input.Press(Key.Left);
        run.Host.RunFrame();
        Assert.Equal(Vector3.UnitY, SnakeRun.Snake.NextMoveDir);

        Assert.True(run.RunToNextStep());
        Assert.Equal((6, 6), run.HeadCell());
        Assert.True(run.RunToNextStep());
        Assert.Equal((6, 5), run.HeadCell());
        Assert.Empty(run.Events<GameOverEvent>());
        Assert.Equal([6, 12, 18], run.FramesOf<SnakeMoveEvent>());
    }

    private static string[] Split(string text) => [.. text.Split(';').Select(s => s.Trim())];

    private static Vector3 Direction(string name) => name switch
    {
        "right" => Vector3.UnitX,
        "left" => -Vector3.UnitX,
        "up" => Vector3.UnitY,
        "down" => -Vector3.UnitY,
        _ => throw new ArgumentException(name),
    };
}
