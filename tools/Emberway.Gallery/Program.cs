/*
 * Exits with 0 when the exhibition renders, 1 when it does not and 2 when the arguments cannot be
 * parsed.
 */
using Emberway.Gallery;

GalleryOptions options;
try
{
    options = GalleryOptions.Parse(args);
}
catch (FormatException)
{
    Console.Error.WriteLine(GalleryOptions.Usage);
    return 2;
}

return new Exhibition(options).Render() ? 0 : 1;
