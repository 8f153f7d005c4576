using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Hall.Shop;

/// <summary>The cards' pictures are drawn from the colours the showcase paints each car with, so the two never disagree.</summary>
public sealed class CarPicturesTests
{
    [Fact]
    public void Each_cars_picture_shows_the_body_colour_of_its_model()
    {
        for (var i = 0; i <= 6; i++)
        {
            var expected = i <= RoleCollider.LastBuiltInCar
                ? CarModel.BuiltInColours(i, SceneObject.CreateTemplate("colours").AddComponent<CarColours>()).body
                : CatalogueTemplates.BuildCar(File.ReadAllBytes(Repository.File("content", "aa", "cars", $"car_{i}.json"))).GetComponent<CarColours>()!.body;
            var picture = Texture.Decode("car" + i, File.ReadAllBytes(Repository.File("assets", "Res", "carImg", i + ".png")))!;

            // A point on the body's flank, clear of the stripe, the cabin and the wheels.
            var at = ((128 * picture.Width) + 60) * 4;
            var pixel = Color.FromBytes(picture.Pixels[at], picture.Pixels[at + 1], picture.Pixels[at + 2]);
            Assert.True(pixel.ToHex() == expected.ToHex(), $"car {i}: picture {pixel.ToHex()}, model {expected.ToHex()}");
        }

        foreach (var name in new[] { "wait" })
        {
            Assert.True(File.Exists(Repository.File("assets", "Res", "carImg", name + ".png")));
        }

        foreach (var level in new[] { "C", "B", "A", "S" })
        {
            Assert.NotNull(ShopCars.SpriteOf(ShopCars.LevelPath + level));
        }
    }

    [Fact]
    public async Task The_pictures_decoded_on_a_worker_are_the_ones_the_cards_are_given()
    {
        // The start-up loading decodes them on a worker while the hall's first card may ask for one.
        var paths = Enumerable.Range(0, 7).Select(i => ShopCars.ImagePath + i).Append(ShopCars.ImagePath + ShopCars.WaitImage).Append(ShopCars.LevelPath + "S").ToArray();
        var worker = Task.Run(ShopCars.PreparePictures);
        var asked = await Task.WhenAll(paths.Select(path => Task.Run(() => ShopCars.SpriteOf(path))));
        await worker;

        for (var i = 0; i < paths.Length; i++)
        {
            Assert.NotNull(asked[i]);
            Assert.Same(asked[i], ShopCars.SpriteOf(paths[i]));
        }
    }
}
