using Wishreel.App;

return await CommandLine.RunAsync(args);
