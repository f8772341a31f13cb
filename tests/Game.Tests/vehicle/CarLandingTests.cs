/*
 * Hands made-up contacts straight to Car's private contact handler and measures how far the game's
 * colour pointer moves. No frames run in between, so each call is exactly one landing. The car
 * remembers the last group it landed on, so the order of the calls matters.
 */
using System.Reflection;

namespace Game.Tests.Vehicle;

/// <summary>Which landings ask the colour theme for a new step.</summary>
public class CarLandingTests
{
    /// <summary>
    /// Found by name: renaming the handler leaves this null and the test fails when invoking it.
    /// </summary>
    private static readonly MethodInfo ContactBegin =
        typeof(Car).GetMethod("OnContactBegin", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static SceneObject Piece(string name, Transform? parent = null)
    {
        var piece = new SceneObject(name);
        if (parent != null)
        {
            piece.Transform.SetParent(parent);
        }
        piece.AddComponent<BoxCollider2D>();
        return piece;
    }

    /// <summary>
    /// Returns the number of colour steps this landing caused.
    /// </summary>
    private static int Land(GameHarness game, Car car, SceneObject other)
    {
        int before = Fields.Get<int>(game.Game, "_currentColorPointer");
        var contact = new Contact2D(other, car.GetComponent<Collider2D>()!, other.GetComponent<Collider2D>()!, Vector2.Zero, Vector2.UnitY);
        ContactBegin.Invoke(car, [contact]);
        return Fields.Get<int>(game.Game, "_currentColorPointer") - before;
    }

    [Fact]
    public void OnlyTheFirstLandingOnAPieceOfANewGroupChangesTheColours()
    {
        using var game = new GameHarness();
        game.LoadGame();
        var car = game.Get<Car>("Ball");
        var groupA = new SceneObject("GroupA").Transform;
        var groupB = new SceneObject("GroupB").Transform;
        var road = Piece("RoadPiece");
        road.AddComponent<MeshGenerator>();
        var coin = Piece("Coin");
        coin.AddComponent<Collectible>();
        var first = Piece("First", groupA);
        var sibling = Piece("Sibling", groupA);
        var other = Piece("Other", groupB);
        var loneA = Piece("LoneA");
        var loneB = Piece("LoneB");

        // Road and coin have no parent either, yet they neither change the colours nor count as
        // the parentless group: LoneA still brings a step later.
        Assert.Equal(0, Land(game, car, road));
        Assert.Equal(0, Land(game, car, coin));
        Assert.Equal(1, Land(game, car, first));
        Assert.Equal(0, Land(game, car, first));
        Assert.Equal(0, Land(game, car, sibling));
        Assert.Equal(1, Land(game, car, other));
        Assert.Equal(1, Land(game, car, loneA));
        // Pieces without a parent form one group too.
        Assert.Equal(0, Land(game, car, loneB));

        // Reset forgets the last group, so the piece that just gave 0 now gives 1.
        car.Reset();
        Assert.Equal(1, Land(game, car, loneB));
    }
}
