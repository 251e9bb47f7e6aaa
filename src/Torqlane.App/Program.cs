Console.WriteLine("Torqlane RC");
