// Plays seeded runs headless through the real board and checks its rules after every put.
return Brickwell.Sim.SimCommand.Run(args, Console.Out, Console.Error);
