/*
 * Opens the window, starts the app, builds the sample scene, then runs the frame loop.
 */
using Emberway.Desktop.Glyphs;
using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Sample;

using var window = Window.Open("Engine sample");
App.Start(new Host { Glyphs = new GlyphAtlas() });
SampleScene.Build();
App.Post(() => Log.Info("[Sample] Ready"));
new FrameLoop(window).Run();
