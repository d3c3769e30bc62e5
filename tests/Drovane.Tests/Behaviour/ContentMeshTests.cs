/*
 * Checks the generated meshes, the cars assembled from them and the mission items. The theories
 * take names as their cases and look the object up again inside the test, so each model passes or
 * fails on its own. Sizes and positions are judged through Bounds, whose extents are half sizes,
 * in a space where y is up, +z is the front and −x is the left.
 */
using System.Numerics;
using Drovane.Content.Cars;
using Drovane.Content.Items;

namespace Drovane.Tests.Behaviour;

public class ContentMeshTests
{
    public static TheoryData<string> MeshNames() => [.. ContentCatalogue.Meshes().Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Mesh_Generated_IsWellFormedAndWoundOutwards(string name)
    {
        // Single also fails when two catalogue entries share a name, so the names must stay
        // unique.
        var mesh = ContentCatalogue.Meshes().Single(m => m.Name == name).Mesh;
        var n = mesh.Vertices.Length;

        Assert.InRange(n, 3, 64999);
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.Uvs.Length);
        Assert.Equal(n, mesh.Colors!.Length);
        Assert.Equal(0, mesh.Indices.Length % 3);
        // This has to hold before the triangle loop below, which uses the indices to read vertices
        // and normals.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, n - 1));
        Assert.All(mesh.Normals, v => Assert.InRange(v.Length(), 0.999f, 1.001f));
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));

        // Clockwise seen from the front means cross(b − a, c − a) points the way the normals do;
        // a reversed face would vanish under back-face culling.
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var cross = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            // The cross product is twice the triangle's area long, so this skips areas under about
            // 5e-7, where the direction is only rounding noise.
            if (cross.LengthSquared() < 1e-12f)
            {
                continue;
            }

            Assert.True(Vector3.Dot(cross, mesh.Normals[mesh.Indices[t]]) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    public static TheoryData<string> CarNames() => [.. CarModels.Player.Concat(CarModels.Police).Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Car_Assembled_StandsOnItsWheelsInsideTheCarBox(string name)
    {
        var car = CarModels.Player.Concat(CarModels.Police).Single(c => c.Name == name);
        var (centre, extents) = car.Body.Bounds;
        var min = centre - extents;
        var max = centre + extents;

        Assert.InRange(max.X - min.X, 1.8f, 2.3f);
        Assert.InRange(max.Z - min.Z, 3.8f, 4.8f);
        Assert.InRange(max.Y, 1.0f, 1.8f);
        Assert.True(min.Y > 0.05f, "the body clears the ground");
        Assert.InRange(Math.Abs(centre.X), 0f, 0.01f);

        // The wheel turns about x and touches y = 0 at every wheel position.
        var (wc, we) = car.Wheel.Bounds;
        // The wheel is a disc: its half width along x is less than its radius, and its half sizes
        // in y and z agree within 0.02.
        Assert.True(we.X < we.Y && Math.Abs(we.Y - we.Z) < 0.02f, "wheel axis along x");
        Assert.InRange(we.Y, car.WheelRadius - 0.01f, car.WheelRadius + 0.01f);
        Assert.Equal(4, car.WheelPositions.Count);
        // The sum is the height of the wheel's lowest point. For a wheel mesh centred on 0 with
        // radius 0.33 and a position at y = 0.33 it gives 0.33 + 0 − 0.33 = 0, which is the
        // ground.
        Assert.All(car.WheelPositions, w => Assert.InRange(w.Y + wc.Y - we.Y, -0.01f, 0.01f));
        var p = car.WheelPositions;
        // The order of the positions is part of the contract: front left, front right, rear left,
        // rear right.
        Assert.True(p[0].X < 0 && p[1].X > 0 && p[2].X < 0 && p[3].X > 0, "left wheels on −x");
        Assert.True(p[0].Z > 0 && p[1].Z > 0 && p[2].Z < 0 && p[3].Z < 0, "front wheels on +z");

        Assert.Equal(2, car.HeadlightPositions.Count);
        Assert.All(car.HeadlightPositions, h => Assert.True(h.Z > max.Z - 0.3f, "headlights on the nose"));
        Assert.True(car.MissilePoint.Y > max.Y - 0.3f);

        Assert.Equal(CarModels.Police.Contains(car), car.IsPolice);
        if (car.IsPolice)
        {
            // The lamps sit on the roof, red on the left and blue on the right.
            var red = car.LightBarRed!.Bounds;
            var blue = car.LightBarBlue!.Bounds;
            Assert.True(red.Center.X < 0f && blue.Center.X > 0f);
            // The underside of the red lamp may sink at most 0.25 below the highest point of the
            // body.
            Assert.True(red.Center.Y - red.Extents.Y >= max.Y - 0.25f);
        }
        else
        {
            Assert.Null(car.LightBarBlue);
        }
    }

    [Fact]
    public void Cars_AllModels_HaveDistinctNamesAndSilhouettes()
    {
        var cars = CarModels.Player.Concat(CarModels.Police).ToList();
        Assert.Equal(8, CarModels.Player.Count);
        Assert.Equal(3, CarModels.Police.Count);
        Assert.Equal(cars.Count, cars.Select(c => c.DisplayName).Distinct().Count());
        // Two models with the same bounding box would read as the same car from a distance.
        Assert.Equal(cars.Count, cars.Select(c => (MathF.Round(c.Body.Bounds.Extents.Y, 2), MathF.Round(c.Body.Bounds.Extents.Z, 2), c.Body.Vertices.Length)).Distinct().Count());
        // Car numbers start at 1, so number 3 is index 2. With eight player cars 9 is past the
        // end, and 0 comes before the first police car.
        Assert.Same(CarModels.Player[2], CarModels.PlayerCar(3));
        Assert.Throws<ArgumentException>(() => CarModels.PlayerCar(9));
        Assert.Throws<ArgumentException>(() => CarModels.PoliceCar(0));
    }

    [Theory]
    [InlineData("Heart", 3)]
    [InlineData("Cup", 2)]
    [InlineData("Euro", 1)]
    public void MissionItem_Variants_DifferAndStopAtTheCount(string tag, int count)
    {
        Assert.Equal(count, ItemMeshes.VariantCount(tag));
        var variants = Enumerable.Range(0, count).Select(v => ItemMeshes.MissionItem(tag, v)).ToList();
        Assert.Equal(count, variants.Distinct().Count());
        // Variants count from 0, so the count itself is the first bad one: Heart takes 0 to 2 and
        // throws for 3.
        Assert.Throws<ArgumentException>(() => ItemMeshes.MissionItem(tag, count));
        Assert.Throws<ArgumentException>(() => ItemMeshes.VariantCount("Balloon"));
    }

    [Fact]
    public void MissionItems_AllKinds_HaveDifferentShapes()
    {
        // Told apart by shape as well as colour: no two kinds share a vertex count and size.
        var shapes = ItemMeshes.MissionTags.Select(t => ItemMeshes.MissionItem(t)).Select(m => (m.Vertices.Length, MathF.Round(m.Bounds.Extents.X, 2), MathF.Round(m.Bounds.Extents.Y, 2))).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        // Extents are half sizes, so the full diagonal of an item's box lies between 0.8 and 3.2.
        Assert.All(ItemMeshes.MissionTags.Select(t => ItemMeshes.MissionItem(t)), m => Assert.InRange(m.Bounds.Extents.Length(), 0.4f, 1.6f));
    }
}
