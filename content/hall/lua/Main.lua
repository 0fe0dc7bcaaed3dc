-- Entry of the hall's scripts: the host runs this file, then calls the global Main.
function Main()
    print("Main: hall scripts starting")
end
