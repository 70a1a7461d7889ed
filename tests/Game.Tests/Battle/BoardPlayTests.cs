using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>Random play through the pointer: picks of every pattern and quarter turns, with the board checked whole after each.</summary>
[Collection("game")]
public sealed class BoardPlayTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    // width, seed, armour of the borders, drop time (above the in-place limit of 0.1: drops fall in)
    [InlineData(3, 1, 0, 0f)]
    [InlineData(4, 2, 0, 0f)]
    [InlineData(4, 3, 1, 0.2f)]
    [InlineData(2, 4, 1, 0f)]
    [InlineData(4, 5, 2, 0.2f)]
    public void Random_picks_and_turns_keep_the_board_whole(int w, int seed, int armour, float drop)
    {
        var rng = new Random(seed);
        // four types, each matching itself, of one or two hit points: chains long and short
        var types = _f.Table("{ " + string.Join(", ", BoardFixture.Skins.Select((s, i) =>
            $"{{ name = '{s}', cubeID = '{i}', hp = '{1 + rng.Next(2)}', skin = '{s}', match{i} = 'True' }}")) + " }");
        var b = _f.Board;
        (b.dropSpeed, b.dropSpeedMax, b.dropSpeedStep) = (drop, 0.1f, 0.05f);
        b.random = new XorShift128Random(seed);
        _f.Start(_f.Round($", cubeWidth = '{w}', edgeHP = {armour}, enableSide = '0|1|2', rollvals = '0@25|1@25|2@25|3@25'"), types);
        Settle();
        BoardInvariants.All(b);

        int turns = 0, chains = 0;
        for (int action = 0; action < 30; action++)
        {
            if (rng.Next(3) == 0)
            {
                b.ignoreEdgeHp = rng.Next(3) == 0;
                var input = rng.Next(4) switch { 0 => 1.5f, 1 => -1.5f, 2 => 0.5f, _ => -0.5f };
                _f.Pointer(new Vector2(5, 5), true);
                _f.Ctx.Input.SetAxis(rng.Next(2) == 0 ? "Mouse X" : "Mouse Y", input);
                _f.Step(8);
                _f.Ctx.Input.SetAxis("Mouse X", null);
                _f.Ctx.Input.SetAxis("Mouse Y", null);
                _f.Pointer(new Vector2(5, 5), false);
                _f.StepUntil(Cubes.Status.onStandBy, 200);
                turns++;
            }
            else
            {
                b.set_cbPickType(rng.Next(8));
                _f.Pick(rng.Next(b.cbFace));
                _f.StepUntil(Cubes.Status.onRivalAttack, 600);
                b.SetStateStandBy();
                chains++;
            }
            Assert.Equal((int)Cubes.Status.onStandBy, b.HexadStatus);
            Settle();
            BoardInvariants.All(b);
        }
        Assert.True(turns > 3 && chains > 10);
    }

    // explosions end after a second, drops land well within it
    private void Settle() => _f.Step(70);
}
