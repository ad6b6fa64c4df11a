using Wishreel.App;

// The start of a render's processes is measured from here (see StartMarks).
Wishreel.Host.Render.StartMarks.EnterMain();
return await CommandLine.RunAsync(args);
